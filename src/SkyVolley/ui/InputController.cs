namespace SkyVolley;

/// <summary>Turns each frame's pointer state into tap-down, tap-up and drag events.</summary>
public sealed class InputController : Behaviour
{
    private static readonly ContextLocal<InputController?> current = new();

    public static InputController instance => current.Value ?? throw new InvalidOperationException("There is no InputController in the scene.");

    public float sensitivityMultiplier;
    public float sensitivity;
    public Vector2 lastPosition;
    public bool isDragging;
    public event Action<Vector2>? OnDragInputReceived;
    public event Action? OnTapDown;
    public event Action? OnTapUp;
    public bool allowInputs;

    protected override void Awake() => current.Value = this;

    public void EnableInputs() => allowInputs = true;
    public void DisableInputs() => allowInputs = false;
    public void DragInputReceived(Vector2 dragAmount) => OnDragInputReceived?.Invoke(dragAmount * sensitivity);

    // Raised by the input paths; kept here so the events are used.
    internal void RaiseTapDown() => OnTapDown?.Invoke();
    internal void RaiseTapUp() => OnTapUp?.Invoke();
}
