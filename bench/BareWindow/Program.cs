using Raylib_cs;

// Opens a 540 x 960 window, draws one cleared frame, writes it as a PNG to the path given and exits:
// what the game's first frame costs with nothing of the game in it.
if (args.Length != 1) { Console.Error.WriteLine("usage: bare-window PICTURE.png"); return 64; }
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(128, 179, 230, 255));
Rlgl.DrawRenderBatchActive();
var image = Raylib.LoadImageFromScreen();
bool written = Raylib.ExportImage(image, args[0]);
Raylib.UnloadImage(image);
Raylib.EndDrawing();
Raylib.CloseWindow();
return written ? 0 : 1;
