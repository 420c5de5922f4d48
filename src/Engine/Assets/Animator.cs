namespace Mainline.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>
/// Animation parameters of an object (floats, integers, bools and triggers). Content animates from them
/// through an optional per-frame <see cref="Controller"/>, which receives the frame's time times <see cref="Speed"/>
/// and may consume triggers. Names are case-sensitive; a parameter is created when first set.
/// </summary>
public sealed class Animator : Behaviour
{
    private struct Parameter
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    private Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);

    public float Speed { get; set; } = 1f;

    /// <summary>Called each frame with (animator, scaled delta time × speed).</summary>
    public Action<Animator, float>? Controller { get; set; }

    /// <summary>Raised with the parameter's name when its value changes.</summary>
    public event Action<Animator, string>? ParameterChanged;

    public IReadOnlyCollection<string> ParameterNames => _parameters.Keys;

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    public AnimatorParameterType? GetParameterType(string name) => _parameters.TryGetValue(name, out var p) ? p.Type : null;

    /// <summary>Declares a parameter with its starting value (content does this when it builds the object).</summary>
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        _parameters[name] = new Parameter
        {
            Type = type,
            Float = type == AnimatorParameterType.Float ? defaultValue : 0f,
            Int = type == AnimatorParameterType.Int ? (int)defaultValue : 0,
            Bool = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && defaultValue != 0f,
        };
    }

    // Setters are called every frame by content, so they take no closures.
    public void SetFloat(string name, float value)
    {
        if (!Find(name, AnimatorParameterType.Float, out var p)) return;
        bool changed = p.Float != value;
        p.Float = value;
        Store(name, p, changed);
    }

    public void SetInteger(string name, int value)
    {
        if (!Find(name, AnimatorParameterType.Int, out var p)) return;
        bool changed = p.Int != value;
        p.Int = value;
        Store(name, p, changed);
    }

    public void SetBool(string name, bool value) => SetFlag(name, AnimatorParameterType.Bool, value);
    public void SetTrigger(string name) => SetFlag(name, AnimatorParameterType.Trigger, true);
    public void ResetTrigger(string name) => SetFlag(name, AnimatorParameterType.Trigger, false);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float).Float;
    public int GetInteger(string name) => Get(name, AnimatorParameterType.Int).Int;
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool).Bool;

    /// <summary>Whether a trigger is set and not yet consumed or reset.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger).Bool;

    /// <summary>For controllers: true once per setting of the trigger (it is reset by the call).</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!IsTriggerSet(name)) return false;
        ResetTrigger(name);
        return true;
    }

    protected override void Update()
    {
        if (Controller is { } c) c(this, Engine.Time.DeltaTime * Speed);
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        // A copy has its own parameters and listeners.
        _parameters = new Dictionary<string, Parameter>(_parameters, StringComparer.Ordinal);
        ParameterChanged = null;
    }

    private Parameter Get(string name, AnimatorParameterType type) =>
        _parameters.TryGetValue(name, out var p) && p.Type == type ? p : default;

    private void SetFlag(string name, AnimatorParameterType type, bool value)
    {
        if (!Find(name, type, out var p)) return;
        bool changed = p.Bool != value;
        p.Bool = value;
        Store(name, p, changed);
    }

    /// <summary>The parameter to change (a new one of the type if it is missing); false, with a warning, if it has another type.</summary>
    private bool Find(string name, AnimatorParameterType type, out Parameter p)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_parameters.TryGetValue(name, out p)) { p = new Parameter { Type = type }; return true; }
        if (p.Type == type) return true;
        Debug.LogWarning($"Parameter '{name}' is a {p.Type}, not a {type}", this);
        return false;
    }

    private void Store(string name, Parameter p, bool changed)
    {
        _parameters[name] = p;
        if (!changed) return;
        try { ParameterChanged?.Invoke(this, name); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}
