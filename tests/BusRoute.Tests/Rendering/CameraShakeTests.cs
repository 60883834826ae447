/*
 * Drives a CameraShake by hand and checks its offset, roll and remaining time. No host or scene is
 * needed: each test kicks a new instance, advances it with fixed time steps and reads its state.
 */
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Rendering;

public sealed class CameraShakeTests
{
    [Fact]
    public void A_kick_shakes_for_its_duration_then_settles_exactly_at_rest()
    {
        var shake = new CameraShake();
        shake.Kick(0.2f, 0.3f);
        float strongest = 0;
        for (int i = 0; i < 15; i++)
        {
            shake.Update(0.01f);
            strongest = MathF.Max(strongest, shake.Offset.Length());
        }
        Assert.True(strongest > 0.02f, $"the camera moved at most {strongest} m in the first 0.15 s");
        Assert.True(strongest <= 0.2f * 1.6f, $"the shake went {strongest} m, past its amplitude");
        // The first loop stopped at 0.15 s of 0.3 s; twenty more updates reach 0.35 s, which
        // leaves 0.05 s to spare for rounding.
        for (int i = 0; i < 20; i++)
        {
            shake.Update(0.01f);
        }
        Assert.False(shake.IsShaking);
        Assert.Equal(System.Numerics.Vector3.Zero, shake.Offset);
        Assert.Equal(0f, shake.Roll);
    }

    [Fact]
    public void A_weaker_kick_does_not_cut_short_a_stronger_shake()
    {
        var shake = new CameraShake();
        shake.Kick(0.3f, 1f);
        shake.Update(0.1f);
        shake.Kick(0.01f, 0.05f);
        shake.Update(0.1f);
        // One second less two updates of 0.1 s leaves about 0.8 s. Had the weak kick taken over,
        // 0.05 s at most would remain.
        Assert.True(shake.Remaining > 0.7f, $"{shake.Remaining} s left of the strong shake");
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.2f, 0f)]
    [InlineData(float.NaN, 0.3f)]
    [InlineData(-1f, 0.3f)]
    public void A_kick_without_strength_or_length_does_nothing(float amplitude, float duration)
    {
        var shake = new CameraShake();
        shake.Kick(amplitude, duration);
        shake.Update(0.01f);
        Assert.False(shake.IsShaking);
    }
}
