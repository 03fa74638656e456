namespace Loomstack.Engine;

/// <summary>A float shared by scene components (the player's speed). Observers hear every change of value.</summary>
public sealed class SharedFloat
{
    private float value;

    public SharedFloat(float initial = 0f) => value = initial;

    public string Name = "";

    public EventHook<float> Changed { get; } = new();

    public float Value
    {
        get => value;
        set
        {
            if (this.value.Equals(value)) return;
            this.value = value;
            Changed.Invoke(value);
        }
    }
}

/// <summary>An integer shared by scene components (the selected theme). Observers hear every change of value.</summary>
public sealed class SharedInt
{
    private int value;

    public SharedInt(int initial = 0) => value = initial;

    public string Name = "";

    public EventHook<int> Changed { get; } = new();

    public int Value
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            Changed.Invoke(value);
        }
    }
}

/// <summary>An event asset that scene components raise and listen to.</summary>
public sealed class GlobalEvent
{
    private readonly EventHook hook = new();

    public string Name = "";

    public int Listeners => hook.Count;

    public void AddListener(Action listener) => hook.AddListener(listener);

    public void RemoveListener(Action listener) => hook.RemoveListener(listener);

    public void RemoveAllListeners() => hook.RemoveAllListeners();

    public void Raise() => hook.Invoke();
}

/// <summary>An event asset with an integer argument (a level, a selection).</summary>
public sealed class GlobalEvent<T>
{
    private readonly EventHook<T> hook = new();

    public string Name = "";

    public int Listeners => hook.Count;

    public void AddListener(Action<T> listener) => hook.AddListener(listener);

    public void RemoveListener(Action<T> listener) => hook.RemoveListener(listener);

    public void RemoveAllListeners() => hook.RemoveAllListeners();

    public void Raise(T value) => hook.Invoke(value);
}
