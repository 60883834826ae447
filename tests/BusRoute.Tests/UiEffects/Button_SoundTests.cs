/*
 * Checks that pressing a Button_Sound control plays the click of an AudioSource that sits on a
 * different object, found by the name "Button_Sound". Build sets up a headless host with both
 * objects, Press fires the control's non-public pointer callbacks through reflection, and the
 * tests then read PlayCount on the source.
 */
using System.Reflection;
using BusRoute.Game.UiEffects;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.UiEffects;

public sealed class Button_SoundTests
{
    private static readonly AudioClip Click = new("click", new float[200], 8000);

    private static (HeadlessHost Host, Button_Sound Control, AudioSource? Clicker) Build(string clickerName = "Button_Sound", bool clickerActive = true)
    {
        HeadlessHost host = Fixtures.Host();
        Button_Sound? control = null;
        AudioSource? clicker = null;
        host.Load("click fixture", s =>
        {
            SceneObject sound = s.CreateObject(clickerName);
            clicker = sound.AddComponent<AudioSource>();
            clicker.Clip = Click;
            // Switched on or off before the control exists, so an inactive clicker is inactive for
            // the control's whole life.
            sound.SetActive(clickerActive);
            control = s.CreateObject("PlayButton").AddComponent<Button_Sound>();
        });
        host.Step();
        return (host, control!, clicker);
    }

    // Pointer events come from the interface system; the test presses the control directly.
    private static void Press(Component control, bool down = true)
    {
        string callback = down ? "OnPointerDown" : "OnPointerUp";
        // The lookup matches a non-public instance method by its exact name. Renaming a callback
        // or making it public yields null here, and Invoke then fails with a
        // NullReferenceException.
        MethodInfo method = control.GetType().GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)!;
        try
        {
            method.Invoke(control, [new PointerEvent(100, 100)]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps whatever the callback throws. Unwrapping it lets Assert.Throws
            // match the exact InvalidOperationException type.
            throw e.InnerException;
        }
    }

    [Fact]
    public void Pressing_the_control_plays_the_shared_click_and_releasing_does_nothing()
    {
        var (_, control, clicker) = Build();
        Press(control);
        Assert.Equal(1, clicker!.PlayCount);
        Assert.True(clicker.IsPlaying);
        Press(control, down: false);
        Assert.Equal(1, clicker.PlayCount);
    }

    [Fact]
    public void Two_quick_presses_restart_the_click()
    {
        var (host, control, clicker) = Build();
        Press(control);
        host.Step();
        Press(control);
        Assert.True(2 == clicker!.PlayCount, $"each press should start the click, started {clicker.PlayCount} times");
    }

    /// <summary>
    /// The first row differs from the expected name only in case, so the match has to be
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("button_sound", true)]
    [InlineData("Button_Sound", false)]
    public void Without_an_active_object_named_Button_Sound_no_click_plays(string name, bool active)
    {
        var (_, control, clicker) = Build(name, active);
        Assert.Throws<InvalidOperationException>(() => Press(control));
        Assert.Equal(0, clicker!.PlayCount);
    }
}
