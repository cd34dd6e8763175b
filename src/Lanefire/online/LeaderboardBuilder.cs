/*
 * Lays out the main menu's board and the online dialogs in code, storing each object the hub needs
 * later in a field of the UIHandler and taking button actions from that same object. BuildBoard
 * makes the tabs, the scroll window, the status pieces and one row template that is cloned per
 * player; BuildOverlays makes the panels and the gift banner, all left inactive. Several child
 * positions are a contract with the hub, so the order in which siblings are created matters as
 * much as their placement. Vertical anchors and offsets grow downwards: anchor 0 is the top edge,
 * 1 the bottom. BoardScrollBar then runs each frame, deriving the bar and the fade from the scroll
 * view.
 */
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Online;

/// <summary>
/// Builds the main menu's board and the online overlays: the champion offer, the update notice,
/// the name and phone panels and the gift banner. Child orders the hub addresses by position: the
/// board background's children 0 and 1 are the tabs (label at child 0); the scroll view's child 0 →
/// child 0 is the content; a row's children are rank, picture, name, level, score (text at child 0),
/// gift button (receiver's id at child 0) and the own-row highlight; the banner's child 0 is its image.
/// </summary>
public static class LeaderboardBuilder
{
    /// <summary>
    /// Height of a row in layout units. The children inside a row use fixed insets, so a new height
    /// also means new insets for the name and level lines in BuildRow.
    /// </summary>
    public const float RowHeight = 72f;

    /// <summary>The board, filling <paramref name="area"/> (the menu's space between the logo and PLAY).</summary>
    public static void BuildBoard(UIHandler h, Transform area)
    {
        // Must come before the loads below and before BuildRow, which all look these sprites up by
        // path. Calling it again is harmless, because it returns once the first sprite is found.
        BoardArt.Register();
        h.friendsBG = Resources.LoadSprite(BoardArt.FriendsBackground);
        h.bronzeBG = Resources.LoadSprite(BoardArt.ChampionBackground);

        var boardGo = Node(area, "Leaderboard");
        boardGo.rectTransform.Fill(24, 0, 24, 0);
        var bg = boardGo.AddComponent<UIImage>();
        bg.sprite = h.friendsBG;
        // The card has to stretch to whatever shape the area has; its nine-slice border keeps the
        // corners from stretching with it.
        bg.preserveAspect = false;
        bg.shadowColor = new Color(0, 0, 0, 0.35f);
        bg.shadowOffset = new Vector2(0, 8);
        h.scrollViewBGImage = bg;

        // Children 0 and 1: the tabs.
        Tab(boardGo.transform, "FriendsButton", "FRIENDS", 0, h.LeaderboardPanelFriendsButton);
        Tab(boardGo.transform, "ChampionButton", "CHAMPIONS", 1, h.LeaderboardPanelBronzeButton);

        // The window over the rows: drag or wheel to scroll.
        var scrollGo = Node(boardGo.transform, "ScrollView");
        // Insets are left, top, right, bottom. The 84 on top clears the tabs, which end at 14 + 58
        // = 72; the 44 below keeps a strip for the status line; the 30 on the right leaves room
        // for the scroll bar.
        scrollGo.rectTransform.Fill(14, 84, 30, 44);
        var hit = scrollGo.AddComponent<UIImage>();
        // An invisible image gives the whole window a surface for the pointer, so a drag can also
        // begin where there is no row.
        hit.color = Color.Clear;
        var scroll = scrollGo.AddComponent<UIScrollView>();
        var viewport = Node(scrollGo.transform, "Viewport");
        // Pinned to the viewport's top and stretched to its width, with the pivot on the top edge,
        // so added height extends the content downwards. It starts with no height, as there are no
        // rows yet.
        var content = new GameObject("Content", viewport.transform, ui: true).rectTransform;
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(1, 0);
        content.pivot = new Vector2(0.5f, 0);
        content.sizeDelta = new Vector2(0, 0);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        h.scrollRect = scroll;

        // The page trigger's marker: a row passing above the window's bottom edge asks for the next page.
        var marker = new GameObject("PageMarker", scrollGo.transform, ui: true);
        // Hung on the window and not on the content, so it stays at the bottom edge while the rows
        // move past it. It is made after the viewport, which has to remain child 0.
        marker.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(10, 0), new Vector2(0.5f, 1f));
        h.leaderboardPageMarker = marker;

        // A fade at the bottom edge and a slim bar at the side say there is more below.
        var fade = Node(boardGo.transform, "Fade");
        fade.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-8, -44), new Vector2(0, 40), new Vector2(0.5f, 1f));
        // These lines replace the single anchor and size that Place just set, so they must follow
        // it. The fade then spans the window exactly: 44 narrower than the board (14 + 30) and
        // shifted by (14 - 30) / 2 = -8.
        fade.rectTransform.anchorMin = new Vector2(0, 1);
        fade.rectTransform.anchorMax = new Vector2(1, 1);
        fade.rectTransform.sizeDelta = new Vector2(-44, 40);
        var fadeImg = fade.AddComponent<UIImage>();
        fadeImg.color = new Color(0.06f, 0.08f, 0.24f, 0f);
        fadeImg.gradientColor = new Color(0.06f, 0.08f, 0.24f, 0.85f);
        // Lets drags and presses on the lowest rows pass through the fade.
        fadeImg.raycastTarget = false;
        var track = Box(boardGo.transform, "ScrollBar", new Color(0, 0, 0, 0.3f), Color.Clear, 4, null, 0, shadow: false);
        track.raycastTarget = false;
        track.gameObject.rectTransform.anchorMin = new Vector2(1, 0);
        track.gameObject.rectTransform.anchorMax = new Vector2(1, 1);
        track.gameObject.rectTransform.pivot = new Vector2(1, 0.5f);
        // Four units shorter than the window at each end. On a board 600 high the window runs from
        // 84 to 556; the track is 600 - 136 = 464 high, and its centre moves down by 20 to 320, so
        // it runs from 88 to 552.
        track.gameObject.rectTransform.sizeDelta = new Vector2(8, -(84 + 44 + 8));
        track.gameObject.rectTransform.anchoredPosition = new Vector2(-14, (84 - 44) / 2f);
        var thumb = Box(track.transform, "Thumb", Accent, AccentDark, 4, null, 0, shadow: false);
        thumb.raycastTarget = false;
        // Sits on the board and not on the track, because it switches the track off and must keep
        // running to switch it on again.
        var bar = boardGo.AddComponent<BoardScrollBar>();
        bar.view = scroll;
        bar.track = track.gameObject;
        bar.thumb = thumb.gameObject.rectTransform;
        bar.fade = fade;

        // An empty board shows a trophy and the status line under it; with rows the line keeps to the bottom strip.
        var emptyArt = Icon(boardGo.transform, "EmptyArt", "ui/leaderboard", 120);
        emptyArt.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(120, 120));
        emptyArt.color = new Color(1, 1, 1, 0.35f);
        h.leaderboardEmptyArt = emptyArt.gameObject;
        var info = Label(boardGo.transform, "InfoText", "", 26, TextLight, TextAnchor.MiddleCenter, outline: true);
        // Fills 6 to 42 above the bottom edge, inside the 44 strip the scroll window leaves free.
        info.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(600, 36), new Vector2(0.5f, 1f));
        h.infoTextObj = info.gameObject;

        var offer = Button(boardGo.transform, "BronzePurchaseButton", "JOIN THE CHAMPIONS", Style.Purple, h.LeaderboardPanelBronzePurchaseButton, 30);
        offer.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 124), new Vector2(420, 76));
        offer.gameObject.SetActive(false);
        h.leaderboardOfferButton = offer.gameObject;

        var holder = Node(boardGo.transform, "RowTemplates");
        // Only the holder is switched off. The template row stays active itself, so it is hidden
        // here while a clone under an active parent can show without being switched on.
        holder.SetActive(false);
        h.leaderboardRowTemplate = BuildRow(holder.transform);
    }

    /// <summary>
    /// Makes one tab in the left (slot 0) or right (slot 1) half of the board. Each is 28 narrower
    /// than its half and moved 7 towards the middle, which leaves 21 at the outer edge and 14
    /// between the two. Slot 0 starts in the selected colours, matching the friends background the
    /// board starts with.
    /// </summary>
    private static void Tab(Transform board, string name, string label, int slot, Action onClick)
    {
        var b = Button(board, name, label, slot == 0 ? Style.Accent : Style.Dark, onClick, 30, 22);
        var rt = b.gameObject.rectTransform;
        rt.anchorMin = new Vector2(slot * 0.5f, 0);
        rt.anchorMax = new Vector2(slot * 0.5f + 0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(-28, 58);
        rt.anchoredPosition = new Vector2(slot == 0 ? 7 : -7, 14);
        b.transform.GetChild(0).gameObject.GetComponent<UIText>().color = slot == 0 ? Color.Black : Color.White;
        b.transform.GetChild(0).gameObject.GetComponent<UIText>().outlineWidth = 0;
    }

    /// <summary>One row, cloned per player.</summary>
    private static GameObject BuildRow(Transform parent)
    {
        var row = Box(parent, "Row", Color.Hex("#2a3578"), Color.Hex("#1d255c"), 20, Color.Hex("#0b1030"), 3, shadow: false);
        var rt = row.gameObject.rectTransform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0.5f);
        // The pivot is the row's centre while the anchor is the content's top, so a row placed
        // flush with the top needs a y of RowHeight / 2 = 36.
        rt.sizeDelta = new Vector2(-12, RowHeight);
        var t = row.transform;

        // 0: rank, on a medal for the top three.
        var rank = Node(t, "Rank");
        rank.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(54, 54), new Vector2(0.5f, 0.5f));
        var medal = rank.AddComponent<UIImage>();
        medal.raycastTarget = false;
        // The medal shares its object with the rank text, so the image alone is disabled;
        // switching off the object would hide the number too.
        medal.enabled = false;
        var rankText = rank.AddComponent<UIText>();
        rankText.fontSize = 30;
        rankText.color = TextLight;
        rankText.outlineColor = Ink;
        rankText.outlineWidth = 0;

        // 1: picture (round), framed by a ring.
        var pic = Icon(t, "Picture", BoardArt.Avatar, 56);
        pic.gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        var ring = Icon(pic.transform, "Ring", BoardArt.AvatarRing, 72);
        // Negative insets push the frame 5 beyond the picture on each side, making it 66 across
        // whatever size Icon was given.
        ring.gameObject.rectTransform.Fill(-5, -5, -5, -5);

        // 2: name; 3: level.
        var nameText = Label(t, "Name", "", 28, TextLight, TextAnchor.MiddleLeft);
        // In a 72 high row the name gets 72 - 5 - 34 = 33 and the level 72 - 40 - 6 = 26. The
        // right inset of 240 stops both short of the score, whose left edge is 84 + 150 = 234 from
        // the right.
        nameText.gameObject.rectTransform.Fill(140, 5, 240, 34);
        // A long name must stay on one line, or it would run into the level below.
        nameText.wrap = false;
        var level = Label(t, "Level", "Level 1", 20, TextMuted, TextAnchor.MiddleLeft);
        level.gameObject.rectTransform.Fill(140, 40, 240, 6);

        // 4: score (text at child 0).
        var score = Node(t, "Score");
        score.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-84, 0), new Vector2(150, 54), new Vector2(1f, 0.5f));
        var scoreText = Label(score.transform, "Value", "0", 30, Accent, TextAnchor.MiddleRight, outline: true);
        scoreText.gameObject.rectTransform.Fill(0, 0, 0, 0);

        // 5: gift a key; child 0 holds the receiver's id, unseen.
        var gift = Button(t, "GiftButton", null, Style.Go, null, 30, 18);
        gift.gameObject.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(62, 56), new Vector2(1f, 0.5f));
        // Has to be made before the key and the plus to be child 0, where the receiver's id is
        // looked up. It is hidden by clear colours, shadow included, and stays an active object.
        var id = Label(gift.transform, "OtherId", "", 10, Color.Clear);
        id.shadowColor = Color.Clear;
        var key = Icon(gift.transform, "KeyIcon", "ui/key", 40);
        key.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-4, -2), new Vector2(40, 40));
        var plus = Label(gift.transform, "Plus", "+", 26, TextLight, TextAnchor.MiddleCenter, outline: true);
        plus.gameObject.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-2, 0), new Vector2(26, 26), new Vector2(1f, 0f));

        // 6: the own row's highlight.
        var own = Box(t, "OwnHighlight", new Color(1f, 0.78f, 0.1f, 0.14f), Color.Clear, 20, Accent, 4, shadow: false);
        // The highlight covers the whole row, so it must let presses through to the gift button.
        own.raycastTarget = false;
        own.gameObject.SetActive(false);
        return row.gameObject;
    }

    /// <summary>The overlays: champion offer, update notice, name panel, phone panel, banner.</summary>
    public static void BuildOverlays(UIHandler h, Transform canvas)
    {
        // Reads the play button from the hub, so the menu has to have set it before this call;
        // without one the field stays null.
        h.playButtonObj = h.menuPlayButton != null ? h.menuPlayButton.gameObject : null;
        if (h.postScoreInfoTextObj != null && h.postScoreInfoTextObj.GetComponent<UIText>() is UIText notice)
            notice.text = "Score not posted: your device clock is wrong. Set it right and play again!";
        BuildOffer(h, canvas);
        BuildUpdateNotice(h, canvas);
        BuildNamePanel(h, canvas);
        BuildPhonePanel(h, canvas);
        BuildBanner(h, canvas);
    }

    private static void BuildOffer(UIHandler h, Transform canvas)
    {
        // The panel is the whole dialog, switched on and off; content is the area its parts are
        // placed in.
        var (panel, content) = Panel(canvas, "BronzePurchaseConfirmationPanel", "CHAMPIONS", 640, 600);
        // At is followed by a pivot on the top edge, so y is the distance from the content's top
        // to the part's top: the trophy takes 20 to 140 and the text starts at 150.
        Icon(content, "Trophy", "ui/trophy", 120).gameObject.At(0, 20, 120, 120, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        Label(content, "Text", "Join champion mode? Runs started on the CHAMPIONS board count for a level of their own, "
            + "30 more missions open up, and you race the best drivers.", 30, TextLight)
            .gameObject.At(0, 150, 560, 210, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        AnswerRow(content, ("YesButton", "JOIN", h.BronzePurchaseConfirmationPanelYesButton), ("NoButton", "NOT NOW", h.BronzePurchaseConfirmationPanelNoButton), width: 240);
        h.bronzePurchaseConfirmationPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildUpdateNotice(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "UpdateGamePanel", "NEW VERSION", 620, 560);
        Icon(content, "Star", "ui/star", 110).gameObject.At(0, 20, 110, 110, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        Label(content, "Text", "A new version of Lanefire is out, with fresh roads and fixes. Update now!", 32, TextLight)
            .gameObject.At(0, 140, 540, 150, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        AnswerRow(content, ("UpdateButton", "UPDATE", h.UpdateButton), ("LaterButton", "LATER", h.UpdateGamePanelCloseButton), noFont: 36);
        h.updateGamePanel = panel;
        panel.SetActive(false);
    }

    /// <summary>A dialog's two answers along its bottom edge: the going-on one on the right, the way out on the left.</summary>
    private static (UIButton yes, UIButton no) AnswerRow(Transform content, (string name, string caption, Action onClick) yes, (string name, string caption, Action onClick) no,
        float width = 230, int noFont = 34)
    {
        // Half a button plus 10 puts a gap of 20 between the two: at width 240, x is 130 and the
        // buttons cover 10 to 250 on either side of the centre.
        float x = width / 2 + 10;
        var y = Button(content, yes.name, yes.caption, Style.Go, yes.onClick, 40);
        y.gameObject.At(x, -24, width, 90, 0.5f, 1f);
        var n = Button(content, no.name, no.caption, Style.Dark, no.onClick, noFont).Main();
        n.gameObject.At(-x, -24, width, 90, 0.5f, 1f);
        return (y, n);
    }

    /// <summary>A one-field form starts on its field, and Enter in it presses the going-on answer.</summary>
    private static void FieldFirst(UIInputField field, (UIButton yes, UIButton no) answers)
    {
        // Takes first focus away from the way-out button, so that it does not compete with the
        // field for it.
        answers.no.focusFirst = false;
        field.focusFirst = true;
        field.submit = answers.yes;
    }

    /// <summary>
    /// Makes a text box whose top edge is y below the content's top. The limit is the number of
    /// characters it accepts, and the drawn box doubles as the field's target graphic.
    /// </summary>
    private static UIInputField Field(Transform parent, string name, string placeholder, InputContentType type, int limit, float y)
    {
        var box = Box(parent, name, CardTop, CardBottom, 18, Ink, 3, shadow: false);
        box.gameObject.At(0, y, 520, 84, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        var f = box.gameObject.AddComponent<UIInputField>();
        f.targetGraphic = box;
        f.placeholder = placeholder;
        f.contentType = type;
        f.characterLimit = limit;
        f.fontSize = 34;
        return f;
    }

    private static void BuildNamePanel(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "UpdateUserPanel", "YOUR NAME", 620, 500);
        Label(content, "Text", "This is the name other drivers see on the boards.", 28, TextMuted)
            .gameObject.At(0, 20, 540, 80, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        // The field must exist before the answers are made, since FieldFirst links it to the SAVE
        // button.
        h.updateUserNameInput = Field(content, "NameInput", "Your name", InputContentType.Name, 20, 110);
        FieldFirst(h.updateUserNameInput, AnswerRow(content, ("UpdateButton", "SAVE", h.UpdateUserPanelUpdateButton), ("CloseButton", "CANCEL", h.UpdateUserPanelCloseButton)));
        h.updateUserPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildPhonePanel(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "PhoneNoPanel", "PHONE NUMBER", 620, 480);
        Label(content, "Text", "Add your number so friends can find you.", 28, TextMuted)
            .gameObject.At(0, 20, 540, 70, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        h.phoneNoInputField = Field(content, "PhoneInput", "+353 ...", InputContentType.Phone, 20, 100);
        h.errorText = Label(content, "ErrorText", "", 28, RedTop, TextAnchor.MiddleCenter, outline: true);
        // Keeps clear of the field, which ends at 100 + 84 = 184. The text starts empty, so the
        // space shows nothing until there is an error to tell.
        h.errorText.gameObject.At(0, 200, 560, 60, 0.5f, 0f).pivot = new Vector2(0.5f, 0f);
        FieldFirst(h.phoneNoInputField, AnswerRow(content, ("DoneButton", "DONE", h.EnterPhoneNoDoneButton), ("CloseButton", "CLOSE", h.phoneNoCloseButton)));
        h.phoneNoPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds a dimmed backdrop with an image and a close button. The image gets no sprite here,
    /// and it is made before the button because the hub finds it as child 0.
    /// </summary>
    private static void BuildBanner(UIHandler h, Transform canvas)
    {
        var banner = Node(canvas, "GiftBanner");
        var dim = banner.AddComponent<UIImage>();
        dim.color = Backdrop;
        var image = new GameObject("Image", banner.transform, ui: true);
        image.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(600, 720));
        var img = image.AddComponent<UIImage>();
        img.preserveAspect = true;
        img.shadowColor = new Color(0, 0, 0, 0.45f);
        img.shadowOffset = new Vector2(0, 10);
        var close = IconButton(banner.transform, "CloseButton", "ui/close", Style.Red, h.GiftBannerImageCloseButton, 84).Main();
        // The image spans 300 to each side and from -320 to 400 around the centre, so this puts
        // the button over its top right corner, 20 in from both edges.
        close.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(280, -300), new Vector2(84, 84));
        h.giftBannerImageObj = banner;
        banner.SetActive(false);
    }
}

/// <summary>The board's scroll bar and bottom fade: shown only while there is more to scroll to.</summary>
public sealed class BoardScrollBar : Component
{
    public UIScrollView view;
    public GameObject track, fade;
    public RectTransform thumb;

    /// <summary>
    /// Runs after the frame's Update calls, so it works from the scroll position they leave behind.
    /// </summary>
    protected override void LateUpdate()
    {
        if (view == null) return;
        float max = view.MaxOffset;
        // One unit of slack keeps rounding in the layout from showing a bar with nothing to
        // scroll; the fade uses the same slack at the end of the list.
        bool more = max > 1f;
        if (track.ActiveSelf != more) track.SetActive(more);
        bool below = more && view.scrollOffset < max - 1f;
        if (fade.ActiveSelf != below) fade.SetActive(below);
        // Also guards the division by max further down.
        if (!more) return;
        var trackRect = track.rectTransform.CanvasRect;
        float viewH = view.rectTransform.CanvasRect.height, contentH = viewH + max;
        // The thumb takes the share of the track that the window takes of the content, but never
        // less than 28, so it stays visible on long lists. With a window of 472, max 472 and a
        // track of 464, it is 464 * 472 / 944 = 232 high.
        float h = Math.Max(28f, trackRect.height * viewH / contentH);
        thumb.anchorMin = thumb.anchorMax = new Vector2(0.5f, 0f);
        thumb.pivot = new Vector2(0.5f, 0f);
        thumb.sizeDelta = new Vector2(8, h);
        // The offset's share of max is applied to the free part of the track, so the thumb meets
        // the track's end exactly when the list does. In the example above, an offset of 236 gives
        // (464 - 232) * 0.5 = 116.
        thumb.anchoredPosition = new Vector2(0, (trackRect.height - h) * (view.scrollOffset / max));
    }
}
