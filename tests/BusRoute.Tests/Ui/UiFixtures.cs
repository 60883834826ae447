/*
 * Supplies the scene, the controls and the recording component that the UI tests share. Build
 * loads a scene with one canvas, lets the caller fill it and runs a frame, so layout and meshes
 * exist when it returns. Controls made by Button report to a UiProbe, whose lists the tests read.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Ui;

/// <summary>Counts the operations a scene binds to controls, and the pointer events it receives.</summary>
public sealed class UiProbe : Component
{
    public List<string> Calls { get; } = [];
    public List<PointerEvent> Downs { get; } = [];
    public List<PointerEvent> Ups { get; } = [];

    public void Clicked() => Calls.Add("clicked");

    public void Back() => Calls.Add("back");

    public void Confirm() => Calls.Add("confirm");

    public void Pick(int n) => Calls.Add($"pick {n}");

    protected override void OnPointerDown(PointerEvent e) => Downs.Add(e);

    protected override void OnPointerUp(PointerEvent e) => Ups.Add(e);
}

internal static class UiFixtures
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A host with one 1280 × 720 canvas built by <paramref name="build"/>, one frame run.</summary>
    public static HeadlessHost Build(Action<Scene, SceneObject> build, Vector2? window = null)
    {
        HeadlessHost host = Fixtures.Host();
        host.Engine.Input.WindowSize = window ?? new Vector2(1280, 720);
        host.Load("ui", s =>
        {
            Canvas canvas = UiBuilder.Canvas(s, "Canvas");
            build(s, canvas.Owner);
        });
        host.Step();
        return host;
    }

    /// <summary>
    /// Looks for an existing probe first, so repeated calls for one scene share one list of calls.
    /// </summary>
    public static UiProbe Probe(Scene s) => s.Find("probe")?.GetComponent<UiProbe>()
        ?? s.CreateObject("probe").AddComponent<UiProbe>();

    /// <summary>
    /// The operation is a UiProbe method given by name. A later Bind on the same button adds to it,
    /// so both then run on a click.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 position, UiProbe probe, string operation = "Clicked")
    {
        Button b = UiBuilder.Button(parent, name, name, Center, position, new Vector2(200, 60));
        b.onClick.Bind(probe, operation);
        return b;
    }

    public static Color Dim => new(0, 0, 0, 0.6f);
}
