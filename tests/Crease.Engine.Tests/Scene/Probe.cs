namespace Crease.Engine.Tests;

/// <summary>A behaviour that writes every entry point it gets into one trail per game, in order.</summary>
public class Probe : Behaviour
{
    sealed class Shared
    {
        public readonly List<string> trail = new();
        public Action<Probe>? onAwake;
    }

    /// <summary>Shared by all probes of the game so that the order across objects shows; a fresh game starts it empty.</summary>
    public static List<string> Trail => ContextSlot<Shared>.Value.trail;

    /// <summary>Runs inside Awake, for tests that act at that moment.</summary>
    public static Action<Probe>? OnAwake
    {
        get => ContextSlot<Shared>.Value.onAwake;
        set => ContextSlot<Shared>.Value.onAwake = value;
    }

    public string label = "?";
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onDestroy;

    protected override void Awake()
    {
        Trail.Add($"{label}.Awake");
        OnAwake?.Invoke(this);
    }

    protected override void Start()
    {
        Trail.Add($"{label}.Start@{Time.frameCount}");
        onStart?.Invoke(this);
    }

    protected override void Update()
    {
        Trail.Add($"{label}.Update@{Time.frameCount}");
        onUpdate?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Trail.Add($"{label}.OnDestroy");
        onDestroy?.Invoke(this);
    }

    /// <summary>A new object carrying one probe, built as a template so that its Awake already knows the label.</summary>
    public static Probe Make(string label, Transform? parent = null)
    {
        var template = new Template(label, at =>
        {
            var o = new SceneObject(label, at);
            o.AddComponent<Probe>().label = label;
            return o;
        });
        return template.Instantiate(parent).GetComponent<Probe>()!;
    }
}
