/*
 * Drives UIAnimator through simulated time and checks what it writes to the RectTransform and
 * which callbacks it runs. The tests put an animator on a canvas object, register an AnimState,
 * start it and then advance the Sim, reading values at chosen moments in between.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class UIAnimatorTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void State_reaches_its_end_values_and_reports_the_end_once(bool playsAsDefault)
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        var go = new GameObject("Popup", canvas);
        // Inactive while the state is added, so that activation alone, with no Play call, has to
        // start it.
        if (playsAsDefault) go.SetActive(false);
        int ended = 0;
        var anim = go.AddComponent<UIAnimator>();
        anim.AddState(new AnimState("show", 0.3f)
            .Alpha((0f, 0f), (0.3f, 1f))
            .Scale((0f, new Vector2(0.5f, 0.5f)), (0.3f, Vector2.One))
            .Position((0f, new Vector2(0, 40)), (0.3f, Vector2.Zero))
            .OnEnd(() => ended++));
        if (playsAsDefault) go.SetActive(true);
        else anim.Play("show");

        var rt = go.rectTransform;
        // No time has passed yet, so the first keys must be applied at the start itself.
        Assert.Equal(0f, rt.alpha);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), rt.localScale);

        sim.Advance(0.15);
        Assert.InRange(rt.alpha, 0.01f, 0.99f);
        Assert.True(anim.IsPlaying);
        Assert.Equal(0, ended);

        // 0.15 + 0.3 = 0.45 s overshoots the 0.3 s state, so the values must rest exactly on the
        // last keys.
        sim.Advance(0.3);
        Assert.Equal(1f, rt.alpha);
        Assert.Equal(Vector3.One, rt.localScale);
        Assert.Equal(Vector2.Zero, rt.animOffset);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, ended);

        sim.Advance(1.0);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Events_fire_once_as_time_passes_them_and_unknown_states_are_logged()
    {
        var sim = new Sim();
        var go = new GameObject("Badge", sim.Canvas());
        var anim = go.AddComponent<UIAnimator>();
        var fired = new List<string>();
        anim.AddState(new AnimState("pop", 0.5f).At(0.1f, () => fired.Add("a")).At(0.4f, () => fired.Add("b")));
        anim.Play("pop");
        sim.Advance(1.0);
        Assert.Equal(new[] { "a", "b" }, fired);

        // An unknown name logs an error and leaves the current state in place.
        using (TestLog.ExpectErrors("has no state nope")) anim.Play("nope");
        Assert.Equal("pop", anim.CurrentState);
    }
}
