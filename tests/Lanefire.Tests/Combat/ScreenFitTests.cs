/*
 * Checks that the camera, road, spawn row, borders and menu panels fit the window's shape, both
 * when a game starts and after a resize. A test gives CombatKit a window size or calls
 * SetScreenSize later, then steps the host, since the refit happens in the frames that follow.
 * Expected values are worked out from the 480 × 720 design, where the camera's half-height is 5.
 * Two further tests follow the road's pictures as they rotate, and the last one follows a sliding
 * menu panel.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Combat;

public class ScreenFitTests
{
    [Theory]
    // game area, camera half-height, camera y
    [InlineData(480, 720, 5f, 0f)]          // the 2:3 design
    [InlineData(450, 800, 5.926f, 0.926f)]  // 9:16: more road at the top
    [InlineData(600, 800, 4.5f, -0.5f)]     // 3:4: at most a unit cut from the top
    [InlineData(390, 845, 7.222f, 2.222f)]  // 9:19.5, the narrowest area
    public void TheCameraKeepsTheRoadsWidthAndItsBottomEdge(int w, int h, float size, float y)
    {
        using var k = new CombatKit(spawner: true, width: w, height: h);
        var cam = Camera.main;
        // The expected half-heights follow 5 × (h / 720) × (480 / w), which keeps the road's
        // width. 450 × 800 gives 5.926; 600 × 800 would give 4.44 and is held at 4.5.
        Assert.Equal(size, cam.orthographicSize, 2);
        Assert.Equal(y, cam.transform.position.Y, 2);
        // The camera moves up by as much as its half-height grows, so the bottom edge stays at -5:
        // 0.926 - 5.926 = -5.
        Assert.Equal(-5f, cam.transform.position.Y - cam.orthographicSize, 3);
        // The spawn row and the bullet border ride the top edge.
        Assert.Equal(CombatTemplates.SpawnY + 2 * (size - 5), k.Spawner.transform.position.Y, 2);
    }

    [Theory]
    [InlineData(480, 720)]
    [InlineData(450, 800)]
    [InlineData(600, 800)]
    [InlineData(390, 845)]
    public void TheRoadCoversTheWholeViewOnEveryShape(int w, int h)
    {
        using var k = new CombatKit(width: w, height: h);
        k.S.Host.Step(3);
        var cam = Camera.main;
        var road = GameObject.Find("Road");
        var quad = road.GetComponent<QuadRenderer>();
        // lossyScale includes the parents' scales, so this is the road's real half-height in the
        // world.
        float half = quad.size.Y * road.transform.lossyScale.Y / 2, centre = road.transform.position.Y;
        float viewTop = cam.transform.position.Y + cam.orthographicSize, viewBottom = cam.transform.position.Y - cam.orthographicSize;
        // Road and view may meet exactly; a strip of empty background at either end fails.
        Assert.True(centre + half >= viewTop, $"road top {centre + half} below view top {viewTop}");
        Assert.True(centre - half <= viewBottom, $"road bottom {centre - half} above view bottom {viewBottom}");
    }

    [Fact]
    public void AResizeRefitsTheCameraTheTopEdgeAndTheRoadOnce()
    {
        using var k = new CombatKit(spawner: true);
        var road = Object<Background>(k);
        float roadY = road.transform.localScale.Y;
        var border = Object<BulletDestroyBorder>(k).transform;
        // The starting values are kept for two uses: to measure the first refit and to compare
        // with after the window returns to its first size.
        float borderY = border.position.Y;

        k.S.World.SetScreenSize(450, 800);
        k.S.Host.Step(2);
        Assert.Equal(5.926f, Camera.main.orthographicSize, 2);
        // 1.852 is 2 × (5.926 - 5), the distance the top edge moved. The bullet border has to move
        // by the same amount.
        Assert.Equal(CombatTemplates.SpawnY + 1.852f, k.Spawner.transform.position.Y, 2);
        Assert.Equal(borderY + 1.852f, border.position.Y, 2);
        // The factor is 1.1852, the same as the camera's 5.926 / 5, so the road grows in step with
        // the view. At 480 × 720 the formula gives 1.
        Assert.Equal(roadY * (800f / 480f) * (320f / 450f), road.transform.localScale.Y, 3);

        // Back again: nothing compounds.
        k.S.World.SetScreenSize(480, 720);
        k.S.Host.Step(2);
        Assert.Equal(5f, Camera.main.orthographicSize, 3);
        Assert.Equal(CombatTemplates.SpawnY, k.Spawner.transform.position.Y, 3);
        Assert.Equal(borderY, border.position.Y, 3);
        // A refit that multiplied the current scale or shifted the current position would drift
        // here; these checks need it to start from fixed base values.
        Assert.Equal(roadY, road.transform.localScale.Y, 3);
    }

    [Fact]
    public void AResizeMidRunLeavesTheTrafficWhereItIsRelativeToTheCar()
    {
        using var k = new CombatKit(spawner: true);
        k.Untouchable();
        k.StartRun();
        // Six seconds, because the lanes take up to five to fill.
        k.S.Host.Advance(6);
        // Lanes that are empty or whose object is gone are left out. ToList fixes the objects
        // themselves, so a lane that refills during the resize does not change what is compared.
        var traffic = k.Spawner.enemyInstance.Select(e => e.Target).Where(e => e != null).ToList();
        Assert.NotEmpty(traffic);
        var car = k.Car.transform;
        // ToList matters here too: a lazy query would read the positions only after the resize,
        // and before would equal after.
        var before = traffic.Select(e => e.transform.position.Y - car.position.Y).ToList();

        k.S.World.SetScreenSize(390, 845);
        k.S.Host.Step(2);
        var after = traffic.Select(e => e.transform.position.Y - car.position.Y).ToList();
        // Two frames of driving (well under 0.2 units) are all that may change.
        for (int i = 0; i < before.Count; i++) Assert.InRange(before[i] - after[i], -0.01f, 0.2f);
        // New traffic still comes in from the new top edge.
        Assert.Equal(CombatTemplates.SpawnY + 2 * (Camera.main.orthographicSize - 5), k.Spawner.transform.position.Y, 2);
    }

    [Fact]
    public void EachRunShowsTheNextLookOfTheRoad()
    {
        using var k = new Lanefire.Tests.Economy.EconomyKit();
        // The material is fetched once and its texture read again in each run, so the road must
        // change the picture on this same material.
        var material = Object<Background>(k.S).GetComponent<QuadRenderer>().material;
        var seen = new List<Sprite>();
        for (int run = 0; run < 4; run++)
        {
            k.PressPlay();
            seen.Add(material.mainTexture);
            // Goes back to the menu, so that the next PressPlay starts a new run.
            k.Hub.PausePanelMainMunuButton();
            k.S.Host.Step(2);
        }
        // Three different pictures, then the first again: the order is 0, 1, 2, 0.
        Assert.Equal(3, seen.Take(3).Distinct().Count());
        Assert.Same(seen[0], seen[3]);
    }

    /// <summary>
    /// Finds the first component of the type among the scene's root objects and their children, and
    /// throws with the type's name when there is none. This overload serves kits that are not a
    /// CombatKit but expose a GameSession.
    /// </summary>
    private static T Object<T>(Lanefire.App.GameSession s) where T : Component
    {
        foreach (var root in s.World.Roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);
    }

    /// <summary>
    /// The same search starting from a CombatKit, through its own session.
    /// </summary>
    private static T Object<T>(CombatKit k) where T : Component
    {
        foreach (var root in k.S.World.Roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);
    }

    [Fact]
    public void EachActivationShowsTheNextRoadAndTheFourthComesRoundAgain()
    {
        using var k = new CombatKit();
        var road = Object<Background>(k);
        var material = road.GetComponent<QuadRenderer>().material;
        var seen = new List<Sprite>();
        for (int i = 0; i < 4; i++)
        {
            // Switching off and on is what advances the picture. No frame is stepped, so the new
            // texture must be set during the activation itself.
            road.gameObject.SetActive(false);
            road.gameObject.SetActive(true);
            seen.Add(material.mainTexture);
        }
        Assert.Equal(3, seen.Take(3).Distinct().Count());
        Assert.Same(seen[0], seen[3]);
    }

    [Fact]
    public void MenuScalersStretchByTheScreensShapeAndRefitOnResize()
    {
        using var k = new CombatKit(width: 450, height: 800);
        var canvas = GameObject.Find("Canvas").transform;
        var wide = new GameObject("Wide", canvas);
        wide.rectTransform.sizeDelta = new Vector2(200, 100);
        wide.AddComponent<XResolutionSet>();
        var tall = new GameObject("Tall", canvas);
        tall.rectTransform.sizeDelta = new Vector2(200, 100);
        tall.AddComponent<YResolutionSet>();
        k.S.Host.Step();
        // The factor is 1 at 768 × 1136. Here it is 1.42 × 0.5859 = 0.832, so 200 becomes 166.4 in
        // the scaled direction and the other side stays 100.
        float f = (1136f / 800f) * (450f / 768f);
        Assert.Equal(new Vector2(200 * f, 100), wide.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(200, 100 * f), tall.rectTransform.sizeDelta);

        k.S.World.SetScreenSize(600, 800);
        k.S.Host.Step();
        float g = (1136f / 800f) * (600f / 768f);
        // Now 1.109, so 221.9. Scaling the already changed 166.4 would give about 184.6, so this
        // also shows that the refit uses the first width.
        Assert.Equal(200 * g, wide.rectTransform.sizeDelta.X, 3);
    }

    [Fact]
    public void TheSlidingPanelGoesOffAndComesBackWithTheArrowFlipped()
    {
        using var k = new CombatKit();
        var canvas = GameObject.Find("Canvas").transform;
        var panel = new GameObject("SlidePanel", canvas);
        panel.rectTransform.anchoredPosition = new Vector2(5, 40);
        var arrow = new GameObject("Arrow", panel.transform);
        var slider = panel.AddComponent<SliderBGImageAnimation>();
        // Set before the first step so that the slider has its arrow by the time it starts
        // running.
        slider.buttonTransform = arrow.transform;
        k.S.Host.Step();
        // The hidden position is -485 × 1.5778 × 0.625, about -478.26.
        float hidden = -485f * (1136f / 720f) * (480f / 768f);
        Assert.Equal(hidden, slider.actualXPosition, 2);

        slider.ArrowButton();
        k.S.Host.Step(10);
        float x = panel.rectTransform.anchoredPosition.X;
        // After 10 frames the panel is still on its way; 12 more bring it to the end.
        Assert.True(x < 5 && x > hidden);
        k.S.Host.Step(12);
        // An exact match: the slide must finish on the target itself and leave Y at 40.
        Assert.Equal(new Vector2(hidden, 40), panel.rectTransform.anchoredPosition);
        Assert.Equal(-1f, arrow.transform.localScale.X);

        slider.ArrowButton();
        k.S.Host.Step(22);
        Assert.Equal(new Vector2(5, 40), panel.rectTransform.anchoredPosition);
        Assert.Equal(1f, arrow.transform.localScale.X);
    }
}
