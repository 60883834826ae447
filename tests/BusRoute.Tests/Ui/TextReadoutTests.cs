using System.Globalization;
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

/// <summary>A text set from characters, as a readout that changes every frame sets it: no strings, no needless rebuilds.</summary>
public sealed class TextReadoutTests
{
    /// <summary>Shows a counter that goes up by one every frame, formatted into the stack.</summary>
    public sealed class Counter : Component
    {
        public Text? Target;
        public int Value = 100;

        protected override void Update()
        {
            Span<char> buffer = stackalloc char[16];
            Value++;
            Value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
            Target!.SetText(buffer[..n]);
        }
    }

    private static Text Label(string s = "")
    {
        Text? text = null;
        Build((scene, canvas) => text = UiBuilder.Label(canvas, "Label", s, Center, Vector2.Zero, new Vector2(300, 80)));
        return text!;
    }

    [Theory]
    // first set by, first value, then set by, second value, whether the second is a change
    [InlineData("chars", "PICK-UP IN 90 m", "chars", "PICK-UP IN 90 m", false)]
    [InlineData("chars", "PICK-UP IN 90 m", "chars", "PICK-UP IN 85 m", true)]
    [InlineData("string", "42", "chars", "42", false)]
    [InlineData("chars", "42", "string", "42", false)]
    [InlineData("chars", "42", "string", "43", true)]
    [InlineData("chars", "a much longer text than the buffer first held", "chars", "short", true)]
    [InlineData("chars", "", "string", "", false)]
    public void Only_a_change_of_the_characters_counts_as_a_change(string firstBy, string first, string thenBy, string then, bool change)
    {
        Text text = Label("start");
        Set(text, firstBy, first);
        int version = text.Version;

        Set(text, thenBy, then);

        Assert.True((text.Version != version) == change, $"'{first}' then '{then}': version {version} → {text.Version}");
        Assert.Equal(then, text.text);
        Assert.True(text.Chars.SequenceEqual(then), $"the characters read '{text.Chars}', not '{then}'");
    }

    private static void Set(Text t, string by, string value)
    {
        if (by == "chars")
        {
            t.SetText(value.AsSpan());
        }
        else
        {
            t.text = value;
        }
    }

    [Fact]
    public void Characters_lay_out_exactly_as_the_same_string_does()
    {
        Text? fromString = null, fromChars = null;
        Build((_, canvas) =>
        {
            fromString = UiBuilder.Label(canvas, "FromString", "On board 3  ·  waiting 12", Center, Vector2.Zero, new Vector2(300, 80));
            fromChars = UiBuilder.Label(canvas, "FromChars", "", Center, Vector2.Zero, new Vector2(300, 80));
            fromChars.SetText("On board 3  ·  waiting 12".AsSpan());
        });

        Assert.NotEmpty(fromString!.Vertices);
        Assert.Equal(fromString.Vertices, fromChars!.Vertices);
    }

    [Fact]
    public void A_readout_changing_every_frame_rebuilds_every_frame_and_allocates_nothing()
    {
        Text? text = null;
        Counter? counter = null;
        var host = Build((scene, canvas) =>
        {
            text = UiBuilder.Label(canvas, "Readout", "", Center, Vector2.Zero, new Vector2(300, 80));
            text.Owner.AddComponent<Shadow>();
            counter = scene.CreateObject("counter").AddComponent<Counter>();
            counter.Target = text;
        });
        host.Step(20);
        int rebuilds = text!.RebuildCount;
        // The least of three stretches: one frame's allocation shows in every stretch, while the
        // runtime's own once-only work as it recompiles the frame's code (late on a busy machine,
        // with the other tests running) lands in one of them only.
        long bytes = long.MaxValue;
        for (int stretch = 0; stretch < 3 && bytes > 0; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(200);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(text.RebuildCount - rebuilds == 200, $"{text.RebuildCount - rebuilds} rebuilds in 200 frames of a new number each");
            rebuilds = text.RebuildCount;
        }
        Assert.True(bytes == 0, $"{bytes} bytes allocated over each of three stretches of 200 frames of a changing readout");
        Assert.Equal(counter!.Value.ToString(CultureInfo.InvariantCulture), text.text);
    }
}
