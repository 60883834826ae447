using System.Reflection;

namespace BusRoute.Platform;

/// <summary>
/// An event that a scene builder binds to public operations of components (a button's click,
/// a path follower's arrival at a point), plus listeners added in code. Bindings are by
/// operation name, as an editor would store them, and are checked when they are made.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Binding> _bindings = [];
    private readonly List<Action> _listeners = [];

    public int BindingCount => _bindings.Count + _listeners.Count;

    /// <summary>Binds the public parameterless operation <paramref name="operation"/> of <paramref name="target"/>.</summary>
    public SceneEvent Bind(Component target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}().", nameof(operation));
        _bindings.Add(new Binding(target, method, null));
        return this;
    }

    /// <summary>Binds a public operation that takes one integer argument (a level button passing its number).</summary>
    public SceneEvent Bind(Component target, string operation, int argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(int)])
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}(int).", nameof(operation));
        _bindings.Add(new Binding(target, method, [argument]));
        return this;
    }

    /// <summary>Binds a public operation that takes one text argument (a link button passing its address).</summary>
    public SceneEvent Bind(Component target, string operation, string argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(string)])
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}(string).", nameof(operation));
        _bindings.Add(new Binding(target, method, [argument]));
        return this;
    }

    /// <summary>Binds an operation that takes two integer arguments.</summary>
    public SceneEvent Bind(Component target, string operation, int first, int second)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(int), typeof(int)])
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}(int, int).", nameof(operation));
        _bindings.Add(new Binding(target, method, [first, second]));
        return this;
    }

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Names of the bound operations, for checks over scene content.</summary>
    public IEnumerable<(Component Target, string Operation)> Bindings => _bindings.Select(b => (b.Target, b.Method.Name));

    /// <summary>
    /// Calls every binding, then every listener, in the order they were added. A binding whose
    /// target has been destroyed is skipped; a fault in one is logged and the rest still run.
    /// </summary>
    public void Invoke(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Binding[] bindings = [.. _bindings];
        foreach (Binding b in bindings)
        {
            if (b.Target.IsDestroyed)
            {
                continue;
            }
            engine.Guard(b.Target, b.Method.Name, () => b.Method.Invoke(b.Target, b.Arguments));
        }
        Action[] listeners = [.. _listeners];
        foreach (Action l in listeners)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                engine.Log.Error($"Listener fault: {e.GetType().Name}: {e.Message}");
                if (engine.RethrowFaults)
                {
                    throw;
                }
            }
        }
    }

    private sealed record Binding(Component Target, MethodInfo Method, object[]? Arguments);
}
