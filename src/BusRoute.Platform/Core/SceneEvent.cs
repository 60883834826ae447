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

    // Per thread: scenes (and tests) on other threads fire their own events.
    [ThreadStatic] private static Scratch<Binding>? _bindingScratch;
    [ThreadStatic] private static Scratch<Action>? _listenerScratch;

    public int BindingCount => _bindings.Count + _listeners.Count;

    /// <summary>Binds the public parameterless operation <paramref name="operation"/> of <paramref name="target"/>.</summary>
    public SceneEvent Bind(Component target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}().", nameof(operation));
        _bindings.Add(new Binding(target, method.Name, Call(target, method, null)));
        return this;
    }

    /// <summary>Binds a public operation that takes one integer argument (a level button passing its number).</summary>
    public SceneEvent Bind(Component target, string operation, int argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(int)])
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}(int).", nameof(operation));
        _bindings.Add(new Binding(target, method.Name, method.ReturnType == typeof(void)
            ? Bound(method.CreateDelegate<Action<int>>(target), argument)
            : Call(target, method, [argument])));
        return this;
    }

    /// <summary>Binds a public operation that takes one text argument (a link button passing its address).</summary>
    public SceneEvent Bind(Component target, string operation, string argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(string)])
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}(string).", nameof(operation));
        _bindings.Add(new Binding(target, method.Name, method.ReturnType == typeof(void)
            ? Bound(method.CreateDelegate<Action<string>>(target), argument)
            : Call(target, method, [argument])));
        return this;
    }

    /// <summary>Binds an operation that takes two integer arguments.</summary>
    public SceneEvent Bind(Component target, string operation, int first, int second)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(int), typeof(int)])
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}(int, int).", nameof(operation));
        _bindings.Add(new Binding(target, method.Name, method.ReturnType == typeof(void)
            ? Bound(method.CreateDelegate<Action<int, int>>(target), first, second)
            : Call(target, method, [first, second])));
        return this;
    }

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Names of the bound operations, for checks over scene content.</summary>
    public IEnumerable<(Component Target, string Operation)> Bindings => _bindings.Select(b => (b.Target, b.Operation));

    // The call is made once, when bound, so an event that fires costs no allocation.
    private static Action Call(Component target, MethodInfo method, object[]? arguments) =>
        arguments == null && method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(target)
            : () => method.Invoke(target, arguments);

    private static Action Bound<T>(Action<T> call, T argument) => () => call(argument);

    private static Action Bound(Action<int, int> call, int first, int second) => () => call(first, second);

    /// <summary>
    /// Calls every binding, then every listener, in the order they were added. A binding whose
    /// target has been destroyed is skipped; a fault in one is logged and the rest still run.
    /// </summary>
    public void Invoke(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Copies, as a call may bind or fire again; lent arrays, as events fire while driving.
        int count = _bindings.Count;
        Binding[] bindings = (_bindingScratch ??= new()).Rent(count);
        _bindings.CopyTo(bindings);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Binding b = bindings[i];
                if (!b.Target.IsDestroyed)
                {
                    engine.Guard(b.Target, b.Operation, b.Call);
                }
            }
        }
        finally
        {
            _bindingScratch.Return(bindings);
        }
        int listenerCount = _listeners.Count;
        Action[] listeners = (_listenerScratch ??= new()).Rent(listenerCount);
        _listeners.CopyTo(listeners);
        try
        {
            for (int i = 0; i < listenerCount; i++)
            {
                try
                {
                    listeners[i]();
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
        finally
        {
            _listenerScratch.Return(listeners);
        }
    }

    private sealed record Binding(Component Target, string Operation, Action Call);
}
