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

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, p => { bool c = p.Float != value; p.Float = value; return (p, c); });
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, p => { bool c = p.Int != value; p.Int = value; return (p, c); });
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, p => { bool c = p.Bool != value; p.Bool = value; return (p, c); });
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, p => { bool c = !p.Bool; p.Bool = true; return (p, c); });
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, p => { bool c = p.Bool; p.Bool = false; return (p, c); });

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

    private void Set(string name, AnimatorParameterType type, Func<Parameter, (Parameter, bool)> change)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_parameters.TryGetValue(name, out var p))
        {
            if (p.Type != type)
            {
                Debug.LogWarning($"Parameter '{name}' is a {p.Type}, not a {type}", this);
                return;
            }
        }
        else p = new Parameter { Type = type };
        var (updated, changed) = change(p);
        _parameters[name] = updated;
        if (!changed) return;
        try { ParameterChanged?.Invoke(this, name); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}
