namespace SkyVolley.UI;

/// <summary>
/// Turns each frame's pointer state into tap-down, tap-up and drag events. A touch screen uses
/// the first touch of the frame; elsewhere (the desktop) the primary mouse button. Space, Enter
/// and a gamepad's A tap too, wherever the pointer is.
/// </summary>
public sealed class InputController : Behaviour
{
    private static readonly ContextLocal<InputController?> current = new();

    public static InputController instance => current.Value ?? throw new InvalidOperationException("There is no InputController in the scene.");
    /// <summary>
    /// Stricter than instance, which returns whatever was registered last, alive or not.
    /// </summary>
    public static bool HasInstance => current.Value is { IsAlive: true };

    public float sensitivityMultiplier;
    public float sensitivity;
    public Vector2 lastPosition;
    public bool isDragging;
    public event Action<Vector2>? OnDragInputReceived;
    public event Action? OnTapDown;
    public event Action? OnTapUp;
    public bool allowInputs;

    protected override void Awake() => current.Value = this;

    protected override void Start()
    {
        int height = Input.screenHeight;
        // Dividing by the height makes drags independent of resolution: with a multiplier of 10,
        // 100 pixels on a 1000-pixel screen give 1. A height of zero gives 0 instead of a division
        // by zero.
        sensitivity = height > 0 ? sensitivityMultiplier / height : 0f;
    }

    protected override void Update()
    {
        if (Input.touchSupported) TouchPath();
        else MousePath();
        KeyPath();
    }

    public void EnableInputs() => allowInputs = true;
    public void DisableInputs() => allowInputs = false;

    public void DragInputReceived(Vector2 dragAmount)
    {
        if (allowInputs) OnDragInputReceived?.Invoke(dragAmount * sensitivity);
    }

    private void TouchPath()
    {
        if (!allowInputs || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0); // other fingers are ignored
        // The drag is raised before the tap here; the mouse path raises its tap-down first.
        DragInputReceived(touch.deltaPosition);
        if (touch.phase == TouchPhase.Began) OnTapDown?.Invoke();
        else if (touch.phase == TouchPhase.Ended) OnTapUp?.Invoke();
    }

    /// <summary>A tap key raises the tap events as a click does, without a drag.</summary>
    private void KeyPath()
    {
        if (!allowInputs) return;
        if (KeyTaps.TapKeyDown()) OnTapDown?.Invoke();
        if (KeyTaps.TapKeyUp()) OnTapUp?.Invoke();
    }

    private void MousePath()
    {
        if (!allowInputs) return;
        var pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            // Starting from the press position makes this frame's drag zero instead of a jump from
            // the previous pointer position.
            lastPosition = pointer;
            isDragging = true;
            OnTapDown?.Invoke();
        }
        if (Input.GetMouseButton(0) && isDragging)
        {
            var amount = pointer - lastPosition;
            lastPosition = pointer;
            DragInputReceived(amount);
        }
        if (Input.GetMouseButtonUp(0))
        {
            isDragging = false;
            OnTapUp?.Invoke();
        }
    }
}
