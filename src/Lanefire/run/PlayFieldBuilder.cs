/*
 * Assembles the objects of the game world in code: the camera, the scrolling road and the play
 * field that holds the run's handler and the car. BuildCamera and BuildRoad stand alone, while
 * BuildPlayField also ties its objects to the UIHandler it is given. The road is returned active,
 * the play field inactive. Depth on screen follows the two order constants, with the car's parts
 * placed around CarOrder.
 */
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Run;

/// <summary>Builds the world side: camera, the road, and the play field with the car.</summary>
public static class PlayFieldBuilder
{
    public const int RoadOrder = -100;
    public const int CarOrder = 40;

    public static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.localPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        // Half the visible height, so 10 world units from top to bottom at this setting, slightly
        // less than the road quad's 10.4.
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.Hex("#10162f");
        Camera.main = cam;
        go.AddComponent<FixedWidthCamera>();
    }

    /// <summary>The road lives outside the play field so it keeps scrolling behind the menus.</summary>
    public static Background BuildRoad()
    {
        var go = new GameObject("Road");
        go.SetActive(false); // wakes below, once its textures are in
        go.transform.localPosition = new Vector3(0, 0, 10);
        var quad = go.AddComponent<QuadRenderer>();
        quad.size = new Vector2(6.9f, 10.4f);
        quad.sortingOrder = RoadOrder;
        var bg = go.AddComponent<Background>();
        for (int i = 1; i <= 3; i++)
        {
            var s = Resources.LoadSprite("road/road_" + i);
            // A missing picture is skipped, so the list may hold fewer than three and later ones
            // move up: without road_2, index 1 holds road_3.
            if (s != null) bg.bgTexture.Add(s);
        }
        go.SetActive(true);
        return bg;
    }

    public static GameObject BuildPlayField(UIHandler h)
    {
        var field = new GameObject("GamePlay");
        // Built inactive: the car wakes when a run is entered, with its references already set.
        field.SetActive(false);
        h.gamePlay = field;

        var handlerGo = new GameObject("GamePlayHandler", field.transform) { tag = "GamePlayHandler" };
        h.gamePlayHandler = handlerGo.AddComponent<GamePlayHandler>();

        // The tag matters: MagnetPowerUpsHandler finds the car by looking for "Player".
        var car = new GameObject("Player", field.transform) { tag = "Player" };
        car.transform.localPosition = new Vector3(0, PlayerHandler.RestY, 0);
        var shadow = new GameObject("Shadow", car.transform).AddComponent<SpriteRenderer>();
        shadow.sprite = Resources.LoadSprite("car/car_1_1");
        shadow.color = new Color(0, 0, 0, 0.35f);
        // Draw order is shadow 38, body 40, armour 41, all far above the road at -100.
        shadow.sortingOrder = CarOrder - 2;
        shadow.transform.localPosition = new Vector3(0.08f, -0.1f, 0);
        var armour = new GameObject("Armour", car.transform).AddComponent<SpriteRenderer>();
        armour.sprite = Resources.LoadSprite("weapon/armour");
        armour.sortingOrder = CarOrder + 1;
        // Hidden on its own, so activating the play field does not show the armour.
        armour.gameObject.SetActive(false);
        var body = new GameObject("Body", car.transform).AddComponent<SpriteRenderer>();
        body.sortingOrder = CarOrder;
        var box = car.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.59f, 1.18f);
        var rb = car.AddComponent<Rigidbody2D>();
        // Kinematic, so forces and gravity do not move the car; its position is left to code.
        rb.isKinematic = true;
        var player = car.AddComponent<PlayerHandler>();
        player.uIHandler = h;
        // Handler and car now refer to each other, and both links must be in place before the
        // field is activated.
        h.playerHandler = player;
        return field;
    }
}
