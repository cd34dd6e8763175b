using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Run;

namespace Lanefire.Shell;

// The main menu's two boards, fetched page by page into a scroll view, and champion mode's offer.
public partial class UIHandler
{
    public int fecthDataOffset;
    public bool isWaitForRegenerate;
    /// <summary>The board: its child 0 → child 0 is the content that holds the rows.</summary>
    public UIScrollView scrollRect;
    /// <summary>The board's background; its sprite tells which board is shown. Children 0 and 1 are the two tabs.</summary>
    public UIImage scrollViewBGImage;
    public Sprite friendsBG, bronzeBG;
    public GameObject playButtonObj;
    public GameObject bronzePurchaseConfirmationPanel;
    /// <summary>Cloned once per row (rank, picture, name, level, score, gift button, own-row highlight).</summary>
    public GameObject leaderboardRowTemplate;
    /// <summary>Near the bottom of the board's window: a page's trigger row passing above it loads the next page.</summary>
    public GameObject leaderboardPageMarker;
    public GameObject leaderboardOfferButton, leaderboardEmptyArt;

    public const float BoardRowPitch = 78f;
    public const int BoardNameLength = 16;
    private readonly List<Coroutine> boardRoutines = new();
    private readonly List<GameObject> boardRows = new();

    /// <summary>Rows on the board now (the summary and the autopilot read it).</summary>
    public int BoardRowCount => boardRows.Count;
    public IReadOnlyList<GameObject> BoardRows => boardRows;

    /// <summary>The friends board is shown when the background is the friends one; runs then count for the normal track.</summary>
    public bool IsFriendsLeaderboardShown() => scrollViewBGImage == null || ReferenceEquals(scrollViewBGImage.sprite, friendsBG);

    private UIText InfoText => infoTextObj != null ? infoTextObj.GetComponent<UIText>() : null;

    private void SetInfoText(string text)
    {
        var t = InfoText;
        if (t != null) t.text = text;
    }

    public string BoardInfoText => InfoText?.text ?? "";

    private string NotLoggedInText() => IsFriendsLeaderboardShown()
        ? "Log in to see the friends board"
        : "Log in to see the champions board";

    /// <summary>Used at start-up, after a login and after an accepted upload: the shown board from its first page.</summary>
    public void FreshLeaderboardFetch()
    {
        ChangeFriendsAndChampionInteractionButton(false);
        RestartBoard();
    }

    private void RestartBoard()
    {
        foreach (var co in boardRoutines) StopCoroutine(co);
        boardRoutines.Clear();
        fecthDataOffset = 0;
        ClearFriendList();
        StartBoardRoutine(FetchAndFillLeaderboardNew());
    }

    private void StartBoardRoutine(IEnumerator routine)
    {
        boardRoutines.RemoveAll(static c => c.IsDone);
        boardRoutines.Add(StartCoroutine(routine));
    }

    public void ChangeFriendsAndChampionInteractionButton(bool isInterect)
    {
        if (scrollViewBGImage == null) return;
        for (int i = 0; i < 2; i++)
        {
            var b = scrollViewBGImage.transform.GetChild(i).gameObject.GetComponent<UIButton>();
            if (b != null) b.interactable = isInterect;
        }
    }

    public void ClearFriendList()
    {
        leaderboardPlayerList.Clear();
        boardRows.Clear();
        if (scrollRect != null)
        {
            var content = scrollRect.content;
            foreach (var child in content.Children) Destroy(child.gameObject);
            content.sizeDelta = new Vector2(content.sizeDelta.X, 0);
            scrollRect.scrollOffset = 0;
            scrollRect.ScrollBy(0);
        }
        RefreshBoardChrome();
    }

    /// <summary>One page of the board shown, at <see cref="fecthDataOffset"/>; at offset 0 it replaces the list.</summary>
    public IEnumerator FetchAndFillLeaderboardNew()
    {
        isWaitForRegenerate = true;
        if (!IsInternetAvailable()) { SetInfoText("No internet connection"); EndPageFetch(); yield break; }
        if (!ProfileKeys.UserName.Exists) { SetInfoText(NotLoggedInText()); EndPageFetch(); yield break; }

        SetInfoText("loading...");
        var check = Backend.Send(Backend.FbidExist(ProfileKeys.FbId.Read()));
        yield return check;
        if (AccountMovedAway(check))
        {
            AccountTakenOver();
            SetInfoText(NotLoggedInText());
            EndPageFetch();
            yield break;
        }

        int bronzeIndexOffset = 0;
        bool champion = !IsFriendsLeaderboardShown();
        if (champion)
        {
            if (ProfileKeys.Champion.Read() != "yes") { SetInfoText("You are not register as champion"); EndPageFetch(); yield break; }
            bronzeIndexOffset = 3;
        }

        var page = Backend.Send(Backend.UserListWithPagination(champion, fecthDataOffset));
        yield return page;
        FillPage(page, bronzeIndexOffset);
        EndPageFetch();
    }

    /// <summary>The account check's verdict: the server holds another device's token for this account.</summary>
    private static bool AccountMovedAway(WebCall check)
    {
        if (check.error != null) return false;
        using var r = BackendReply.Read(check);
        return r.Ok && r.TextAt(2) is string token && token != ProfileKeys.DeviceToken.Read();
    }

    private void EndPageFetch()
    {
        isWaitForRegenerate = false;
        ChangeFriendsAndChampionInteractionButton(true);
        RefreshBoardChrome();
    }

    private readonly struct BoardEntry
    {
        public readonly string id, name, score, level, picture, gift;
        public readonly int scoreValue;
        public BoardEntry(string id, string name, string score, string level, string picture, string gift, int scoreValue)
        { this.id = id; this.name = name; this.score = score; this.level = level; this.picture = picture; this.gift = gift; this.scoreValue = scoreValue; }
    }

    private void FillPage(WebCall page, int bronzeIndexOffset)
    {
        using var reply = BackendReply.Read(page);
        if (page.error != null)
        {
            SetInfoText("failed to load, poor internet connection!!!");
            boardFailed = true;
            Log.Write(page.error);
            return;
        }
        // A page is read whole before a row is made, so a malformed one changes nothing on screen.
        if (!reply.Ok || !TryReadPage(reply, bronzeIndexOffset, out var entries, out int nextOffset))
        {
            SetInfoText("");
            return;
        }

        if (fecthDataOffset == 0) ClearFriendList();
        int rankBase = fecthDataOffset + 1;
        bool rivalSearchDone = false;
        var content = scrollRect.content;
        string ownId = ProfileKeys.UserId.Read();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (i == 0) ProfileKeys.TopUserName.Write(e.name);
            var row = Instantiate(leaderboardRowTemplate, content);
            row.rectTransform.anchoredPosition = new Vector2(0, boardRows.Count * BoardRowPitch + LeaderboardBuilder.RowHeight / 2);
            boardRows.Add(row);
            var t = row.transform;
            int rank = rankBase + i;
            var rankText = t.GetChild(0).gameObject.GetComponent<UIText>();
            rankText.text = rank.ToString(CultureInfo.InvariantCulture);
            MarkPodium(t, rank);
            t.GetChild(2).gameObject.GetComponent<UIText>().text = Ellipsize(e.name, BoardNameLength);
            t.GetChild(3).gameObject.GetComponent<UIText>().text = BoardLevelText(e.level);
            t.GetChild(4).GetChild(0).gameObject.GetComponent<UIText>().text = e.score;
            t.localScale = Vector3.One;
            var gift = t.GetChild(5).gameObject.GetComponent<UIButton>();
            if (e.gift != "1") gift.interactable = false;
            if (e.id == ownId)
            {
                t.localScale = new Vector3(1.03f, 1.03f, 1.03f);
                t.GetChild(6).gameObject.SetActive(true);
                gift.interactable = false;
            }
            // Nobody sends themselves a key: the own row has no gift button at all.
            gift.gameObject.SetActive(e.id != ownId);
            var giftTransform = gift.transform;
            gift.RemoveAllListeners();
            gift.AddListener(() => Ui.ClickSound?.Invoke());
            gift.AddListener(() => ShareKeyButton(giftTransform));
            giftTransform.GetChild(0).gameObject.GetComponent<UIText>().text = e.id;

            if (!rivalSearchDone)
            {
                if (ProfileKeys.HighScore.Read() < e.scoreValue) leaderboardPlayerList.Add(new LeaderboardPlayer(e.name, e.scoreValue));
                else rivalSearchDone = true;
            }
            StartBoardRoutine(FetchAndFillLeaderboardUserImage(e.picture, t.GetChild(1).gameObject.GetComponent<UIImage>()));
            if (i == entries.Count - 2) row.AddComponent<NextLeaderboardGenerater>().InitializeNextG(leaderboardPageMarker, this);
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, boardRows.Count * BoardRowPitch);
        BoardStats.BoardRows = boardRows.Count;
        if (rankBase == 1 && entries.Count > 0) BoardStats.BoardTopScore = entries[0].scoreValue;
        fecthDataOffset = nextOffset;
        // A board nobody has scored on yet would show only the empty picture: say why, and what to do.
        SetInfoText(boardRows.Count == 0 ? EmptyBoardText() : "");
    }

    /// <summary>
    /// A row's level: every player starts at level 1 on both tracks, so a level the server has as 0
    /// (a player who never drove a champion run) or cannot read shows as 1.
    /// </summary>
    public static string BoardLevelText(string level) =>
        "Level " + (int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 1 ? n : 1).ToString(CultureInfo.InvariantCulture);

    private string EmptyBoardText() => IsFriendsLeaderboardShown()
        ? "No scores this month yet. Play a run to get on the board!"
        : "No champion scores this month yet. Play a run to get on the board!";

    private static bool TryReadPage(BackendReply reply, int o, out List<BoardEntry> entries, out int nextOffset)
    {
        entries = new List<BoardEntry>();
        nextOffset = 0;
        if (!int.TryParse(reply.TextAt(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out nextOffset)) return false;
        if (!reply.TryAt(3, out var rows) || rows.ValueKind != JsonValueKind.Array) return false;
        foreach (var row in rows.EnumerateArray())
        {
            string id = JsonPositions.TextAt(row, 0), name = JsonPositions.TextAt(row, 1);
            string score = JsonPositions.TextAt(row, 3 + o), level = JsonPositions.TextAt(row, 4 + o);
            if (id == null || name == null || level == null
                || !int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out int scoreValue)) return false;
            entries.Add(new BoardEntry(id, name, score, level, JsonPositions.TextAt(row, 8), JsonPositions.TextAt(row, 9), scoreValue));
        }
        return true;
    }

    /// <summary>Long names end in an ellipsis rather than shrinking the row's text.</summary>
    public static string Ellipsize(string name, int max)
    {
        if (name == null) return "";
        var info = new StringInfo(name);
        return info.LengthInTextElements <= max ? name : info.SubstringByTextElements(0, max - 1).TrimEnd() + "\u2026";
    }

    // The top three wear a medal behind their rank and a ring of the same metal around their picture.
    private static readonly string[] Medals = { "ui/medal_gold", "ui/medal_silver", "ui/medal_bronze" };
    private static readonly Color[] MedalRings = { Color.Hex("#ffc21a"), Color.Hex("#dfe6f0"), Color.Hex("#e0893a") };

    private static void MarkPodium(Transform row, int rank)
    {
        var badge = row.GetChild(0).gameObject.GetComponent<UIImage>();
        var rankText = row.GetChild(0).gameObject.GetComponent<UIText>();
        var ring = row.GetChild(1).GetChild(0).gameObject.GetComponent<UIImage>();
        bool podium = rank >= 1 && rank <= 3;
        badge.enabled = podium;
        if (podium) badge.sprite = Resources.LoadSprite(Medals[rank - 1]);
        rankText.color = podium ? Ui.TextDark : Ui.TextLight;
        rankText.fontSize = podium ? 28 : 32;
        ring.color = podium ? MedalRings[rank - 1] : Color.White;
    }

    /// <summary>Downloads a row's picture into its image; a picture for a row that has gone is dropped.</summary>
    public IEnumerator FetchAndFillLeaderboardUserImage(string url, UIImage imageCom)
    {
        if (!WebCall.IsWebAddress(url)) yield break;
        var call = WebCall.Get(url);
        call.WantTexture = true;
        Backend.Send(call);
        yield return call;
        if (imageCom == null || call.texture == null) yield break;
        imageCom.sprite = PictureSprite(url, call);
        imageCom.preserveAspect = true;
        BoardStats.PicturesShown++;
    }

    // Every board reload downloads the rows' pictures again; an unchanged picture keeps its sprite,
    // so the window uploads each picture once instead of once per menu visit.
    private readonly Dictionary<string, (int hash, Sprite sprite)> pictureSprites = new();

    private Sprite PictureSprite(string url, WebCall call)
    {
        var hash = new HashCode();
        hash.AddBytes(call.data);
        int h = hash.ToHashCode();
        if (pictureSprites.TryGetValue(url, out var known) && known.hash == h) return known.sprite;
        var round = BoardArt.Round(call.texture);
        var sprite = new Sprite("boards/picture", round.Width, round.Height, 100f, () => round);
        pictureSprites[url] = (h, sprite);
        return sprite;
    }

    /// <summary>The next page, asked for by a page's trigger row; a trigger during a fetch is used up.</summary>
    public void LeaderboardScrollViewGenerate()
    {
        if (!isWaitForRegenerate)
        {
            ChangeFriendsAndChampionInteractionButton(false);
            StartBoardRoutine(FetchAndFillLeaderboardNew());
        }
        isWaitForRegenerate = true;
    }

    public void LeaderboardPanelFriendsButton()
    {
        ChangeFriendsAndChampionInteractionButton(false);
        ShowBoard(champion: false);
        scrollRect.verticalNormalizedPosition = 1;
        SetPlayInteractable(true);
        RestartBoard();
        Log.Write(nameof(LeaderboardPanelFriendsButton));
    }

    public void LeaderboardPanelBronzeButton()
    {
        ChangeFriendsAndChampionInteractionButton(false);
        ShowBoard(champion: true);
        scrollRect.verticalNormalizedPosition = 1;
        if (ProfileKeys.UserName.Exists && ProfileKeys.Champion.Read() != "yes")
        {
            bronzePurchaseConfirmationPanel.SetActive(true);
            SetPlayInteractable(false);
        }
        RestartBoard();
        Log.Write(nameof(LeaderboardPanelBronzeButton));
    }

    public void LeaderboardPanelBronzePurchaseButton()
    {
        if (ProfileKeys.Champion.Read() != "yes") SetPlayInteractable(false);
        bronzePurchaseConfirmationPanel.SetActive(true);
        Log.Write("BronzePurchaseButton");
    }

    public void BronzePurchaseConfirmationPanelYesButton()
    {
        ProfileKeys.Champion.Write("yes");
        SetPlayInteractable(true);
        bronzePurchaseConfirmationPanel.SetActive(false);
        ClearFriendList();
        SetInfoText("");
        StartCoroutine(UpdateUser());
        BoardStats.ChampionJoined = true;
        Log.Write(nameof(BronzePurchaseConfirmationPanelYesButton));
    }

    public void BronzePurchaseConfirmationPanelNoButton()
    {
        bronzePurchaseConfirmationPanel.SetActive(false);
        Log.Write(nameof(BronzePurchaseConfirmationPanelNoButton));
    }

    private void SetPlayInteractable(bool on)
    {
        var b = playButtonObj != null ? playButtonObj.GetComponent<UIButton>() : null;
        playBoardAllows = on;
        if (b != null) b.interactable = on && (!ReferenceEquals(b, menuPlayButton) || HasKeyForPlay);
    }

    // The tab of the board shown is lit (black label on gold), the other dark with a white label.
    private void ShowBoard(bool champion)
    {
        scrollViewBGImage.sprite = champion ? bronzeBG : friendsBG;
        for (int i = 0; i < 2; i++)
        {
            bool active = (i == 1) == champion;
            var tab = scrollViewBGImage.transform.GetChild(i);
            var (top, bottom, _) = Ui.Colors(active ? Ui.Style.Accent : Ui.Style.Dark);
            var img = tab.gameObject.GetComponent<UIImage>();
            img.color = top;
            img.gradientColor = bottom;
            tab.GetChild(0).gameObject.GetComponent<UIText>().color = active ? Color.Black : Color.White;
        }
        RefreshBoardChrome();
    }

    /// <summary>The board's extras: the empty-board picture, where the status line sits, the champion offer button.</summary>
    private void RefreshBoardChrome()
    {
        bool empty = boardRows.Count == 0;
        if (leaderboardEmptyArt != null) leaderboardEmptyArt.SetActive(empty);
        if (infoTextObj != null && infoTextObj.rectTransform is RectTransform rt && scrollViewBGImage != null)
        {
            // Over an empty board the line sits in the middle, under the picture; under rows it keeps to the bottom strip.
            rt.anchoredPosition = empty ? new Vector2(0, 60) : new Vector2(0, -6);
            rt.anchorMin = rt.anchorMax = rt.pivot = empty ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 1f);
            // In the middle there is room for a line that wraps; the bottom strip holds one.
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, empty ? 80 : 36);
        }
        if (leaderboardOfferButton != null)
            leaderboardOfferButton.SetActive(empty && !IsFriendsLeaderboardShown() && ProfileKeys.UserName.Exists
                                             && ProfileKeys.Champion.Read() != "yes");
    }
}
