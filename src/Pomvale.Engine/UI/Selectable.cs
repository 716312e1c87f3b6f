namespace Pomvale.Engine;

/// <summary>
/// Base of the controls a pointer operates. Interactable only when its own switch and every canvas group
/// above allow it; the target graphic is tinted for the normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool interactableValue = true;

    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>When false the target graphic keeps its colour in every state.</summary>
    public bool colorTint = true;

    [NotCopied] private bool pressed;

    private static readonly List<Selectable> enabledSelectables = [];
    private static World? registryWorld;

    /// <summary>The enabled selectables of the running world, in the order they were enabled (keyboard navigation picks from these).</summary>
    public static IReadOnlyList<Selectable> allSelectables
    {
        get
        {
            Prune(World.Current);
            return enabledSelectables;
        }
    }

    // Selectables belong to one world; a new world starts a new set.
    private static void Prune(World? world)
    {
        if (registryWorld == world) return;
        enabledSelectables.Clear();
        registryWorld = world;
    }

    public bool interactable
    {
        get => interactableValue;
        set { if (interactableValue != value) { interactableValue = value; ApplyTint(); } }
    }

    /// <summary>True while a press that landed on this control is held.</summary>
    public bool isPressed => pressed;

    public bool IsInteractable() => interactableValue && isActiveAndEnabled && CanvasGroup.IsInteractable(transform);

    // The graphic may be added after the control in the same frame; Start looks again.
    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void Start()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnEnable()
    {
        Prune(gameObject.World);
        enabledSelectables.Add(this);
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        enabledSelectables.Remove(this);
        pressed = false;
        if (targetGraphic is { } g && colorTint) g.tintColor = Color.white;
    }

    // Canvas groups can change at any time; re-tinting once a frame is a walk up a few parents.
    protected internal override void LateUpdate() => ApplyTint();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    /// <summary>True while the keyboard or gamepad has this control selected.</summary>
    public bool isSelected => EventSystem.current?.currentSelectedGameObject == gameObject;

    /// <summary>Enter, Space or the gamepad's A on the selected control: a button clicks, a toggle flips.</summary>
    public virtual void OnSubmit() { }

    /// <summary>An arrow on the selected control; true when the control used it (a slider steps) instead of moving the selection.</summary>
    public virtual bool OnMove(MoveDirection direction) => false;

    private void ApplyTint()
    {
        if (!colorTint || targetGraphic is not { } g) return;
        var c = !IsInteractable() ? colors.disabledColor : pressed ? colors.pressedColor : colors.normalColor;
        g.tintColor = c * colors.colorMultiplier;
    }
}
