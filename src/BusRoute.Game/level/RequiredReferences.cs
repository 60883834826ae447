using System.Runtime.CompilerServices;
using BusRoute.Platform;

namespace BusRoute.Game.Level;

/// <summary>
/// A missing reference or a failed search is a scene-building error: the operation stops at the
/// step that needs it, the steps before stay done, and the engine logs the fault with the
/// component and object it happened on. These turn a null into that fault with a message that
/// names what is missing.
/// </summary>
internal static class RequiredReferences
{
    /// <summary>
    /// The wired reference, or a fault naming the component's field: the one way a field marked
    /// <see cref="RequiredReferenceAttribute"/> is read. The field's name is the expression read
    /// unless given.
    /// </summary>
    public static T OrUnwired<T>(this T? reference, Component owner, [CallerArgumentExpression(nameof(reference))] string field = "") where T : class =>
        reference ?? throw new InvalidOperationException($"{owner.GetType().Name}.{field} is not wired.");

    /// <summary>The object a tag search found, or a fault naming the tag.</summary>
    public static SceneObject OrNoneTagged(this SceneObject? found, string tag) =>
        found ?? throw new InvalidOperationException($"No active object is tagged \"{tag}\".");

    /// <summary>The object a name search found, or a fault naming the name.</summary>
    public static SceneObject OrNoneNamed(this SceneObject? found, string name) =>
        found ?? throw new InvalidOperationException($"No active object is named \"{name}\".");

    /// <summary>The component of type T on the object, or a fault naming the object.</summary>
    public static T Require<T>(this SceneObject obj) where T : class => obj.GetComponent<T>().OrMissingOn(obj);

    /// <summary>
    /// The component a search starting at an object found (on it, or on the body it moves with),
    /// or a fault naming that object.
    /// </summary>
    public static T OrMissingOn<T>(this T? found, SceneObject obj) where T : class =>
        found ?? throw new InvalidOperationException($"'{obj.Name}' has no {typeof(T).Name}.");
}
