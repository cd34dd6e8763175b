using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;

namespace Lanefire.Shell;

// Keys given from the board's rows, the poll that delivers them, and the gift banner.
public partial class UIHandler
{
    /// <summary>The banner: child 0 is its image.</summary>
    public GameObject giftBannerImageObj;

    /// <summary>Gift ids applied to this profile and not yet acknowledged to the server, comma-separated.</summary>
    /// <summary>Acknowledgements one poll carries at most (the rest go with the next poll).</summary>
    public const int MaxAcknowledgedPerPoll = 200;

    /// <summary>
    /// At each menu start: every key given to this player, one pop-up each, exactly once. Each gift
    /// comes with its id; an id already applied is not applied again, and the ids applied are
    /// acknowledged on the next poll, which ends them on the server. A reply lost on the way costs
    /// nothing: the server hands the gifts out again until it hears they arrived.
    /// </summary>
    public IEnumerator SharableAPIList()
    {
        if (!ProfileKeys.UserName.Exists) yield break;
        var acknowledging = AppliedGifts().Take(MaxAcknowledgedPerPoll).ToList();
        var call = Backend.Send(Backend.SharableUserList(ProfileKeys.UserId.Read(), acknowledging));
        yield return call;
        if (call.error != null) { Log.Write(call.error); yield break; }
        using var reply = BackendReply.Read(call);
        if (!reply.Ok || !reply.TryAt(2, out var gifts) || gifts.ValueKind != JsonValueKind.Array) yield break;
        // Read again now: another poll may have applied gifts while this one was out.
        var applied = AppliedGifts();
        applied.RemoveAll(acknowledging.Contains);
        foreach (var gift in gifts.EnumerateArray())
        {
            bool hasId = long.TryParse(JsonPositions.TextAt(gift, 2), NumberStyles.None, CultureInfo.InvariantCulture, out long id);
            if (hasId)
            {
                if (applied.Contains(id)) continue;
                applied.Add(id);
            }
            ProfileKeys.Keys.Write(ProfileKeys.Keys.ReadOr(0) + 1);
            topPopUpAnimationList.Add("Gifted key from " + JsonPositions.TextAt(gift, 1));
            BoardStats.GiftsReceived++;
        }
        // Written with the keys in the same frame, so one save holds both.
        if (applied.Count > 0) ProfileKeys.GiftsApplied.Write(string.Join(",", applied.Select(i => i.ToString(CultureInfo.InvariantCulture))));
        else ProfileKeys.GiftsApplied.Delete();
        SetTopBarValues();
    }

    private static List<long> AppliedGifts()
    {
        var list = new List<long>();
        foreach (var part in ProfileKeys.GiftsApplied.Read().Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out long id) && !list.Contains(id)) list.Add(id);
        return list;
    }

    /// <summary>A row's gift button: one key to that player; the button stays off until the rows are rebuilt.</summary>
    public void ShareKeyButton(Transform buttonTransform)
    {
        var button = buttonTransform.gameObject.GetComponent<UIButton>();
        if (button != null) button.interactable = false;
        var row = buttonTransform.parent;
        string name = row != null && row.childCount > 2 ? row.GetChild(2).gameObject.GetComponent<UIText>()?.text : null;
        StartCoroutine(ShareKey(buttonTransform.GetChild(0).gameObject.GetComponent<UIText>().text, name, button));
        Log.Write(nameof(ShareKeyButton));
    }

    public IEnumerator ShareKey(string otherID, string name = null, UIButton button = null)
    {
        var call = Backend.Send(Backend.ShareKey(otherID));
        BoardStats.GiftsSent++;
        yield return call;
        bool sent = call.error == null;
        if (sent) using (var reply = BackendReply.Read(call)) sent = reply.Ok;
        if (sent)
        {
            topPopUpAnimationList.Add(string.IsNullOrEmpty(name) ? "Key sent!" : "Key sent to " + name);
            yield break;
        }
        // Said, and the button is back for another try.
        Log.Write("share key: " + (call.error ?? "refused by the server"));
        topPopUpAnimationList.Add("The key could not be sent");
        if (button != null && !button.IsDestroyed) button.interactable = true;
    }

    /// <summary>Once per process: the picture the server names, shown over the menu until closed.</summary>
    public IEnumerator GiftBannerImageLoad()
    {
        isBannerImageShowable = false;
        var list = Backend.Send(Backend.PriceList());
        yield return list;
        if (list.error != null) yield break;
        string address;
        using (var reply = BackendReply.Read(list))
            address = reply.TryAt(2, out var payload) ? JsonPositions.TextAt(payload, 1) : null;
        if (!WebCall.IsWebAddress(address)) yield break;
        var picture = WebCall.Get(address);
        picture.WantTexture = true;
        Backend.Send(picture);
        yield return picture;
        if (picture.error != null || picture.texture == null || giftBannerImageObj == null) yield break;
        var tex = picture.texture;
        var image = giftBannerImageObj.transform.GetChild(0).gameObject.GetComponent<UIImage>();
        image.sprite = new Sprite("boards/banner", tex.Width, tex.Height, 100f, () => tex);
        image.preserveAspect = true;
        FitBanner(image.gameObject, tex.Width, tex.Height);
        QueueBanner();
    }

    /// <summary>The banner's box takes the picture's shape, so its close button sits on the picture's corner.</summary>
    private void FitBanner(GameObject image, int width, int height)
    {
        const float maxW = 600, maxH = 720, centreY = 40;
        float scale = Math.Min(maxW / Math.Max(1, width), maxH / Math.Max(1, height));
        var size = new System.Numerics.Vector2(width * scale, height * scale);
        image.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, centreY), size);
        var close = giftBannerImageObj.transform.Find("CloseButton");
        if (close != null)
            close.gameObject.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f),
                new System.Numerics.Vector2(size.X / 2 - 14, centreY - size.Y / 2 - 14), new System.Numerics.Vector2(84, 84));
    }

    public void GiftBannerImageCloseButton()
    {
        Log.Write(nameof(GiftBannerImageCloseButton));
        if (giftBannerImageObj != null) giftBannerImageObj.SetActive(false);
    }
}
