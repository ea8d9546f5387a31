using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Rewards;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The rewards in the game scene's menu: the coin balance in the top right corner, the gift
/// button left of it (shown only while a gift is due), and the gift manager with
/// its schedule. Sizes are canvas units of the 1080 x 1920 reference.
/// </summary>
internal static class RewardsMenuBuilder
{
    public sealed record Parts(Gift_Manager gifts, GameObject giftButton, CoinsCounter coins, RectTransform coinPill);

    /// <summary>
    /// The gift schedule. The first due record in this order is the one offered, so the longer
    /// waits come first and find the richer gifts; the second record pays the fixed gift.
    /// </summary>
    public static RETENTION_GIFT[] Schedule() => new[]
    {
        new RETENTION_GIFT { hours = 24f, coins = 10000, notificatonMessage = "Your daily chest is full!" },
        new RETENTION_GIFT { hours = 12f, coins = Gift_Manager.FixedGiftCoins, notificatonMessage = "A big gift is waiting for you" },
        new RETENTION_GIFT { hours = 4f, coins = 1000, notificatonMessage = "A gift is waiting for you" },
        new RETENTION_GIFT { hours = 1f, coins = 300, notificatonMessage = "Come back for a small gift" },
    };

    public static Parts Build(MenuBuilder.Parts menu, Transform canvas)
    {
        var things = menu.things.transform;

        // The balance, where the run's gem count shows during play.
        var pill = UiKit.Panel("CoinsPill", things, new Vector2(1f, 1f), new Vector2(-150f, -90f), new Vector2(240f, 96f), Palette.Panel, 48f);
        pill.raycastTarget = false;
        var icon = UiKit.Place("CoinIcon", pill.transform, new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(56f, 56f));
        UiKit.Fill(icon, Palette.Gem).sprite = UiSprites.Diamond();
        var text = UiKit.PlacedLabel("CoinsText", pill.transform, "0", 46, Color.white, new Vector2(0.5f, 0.5f), new Vector2(28f, 0f), new Vector2(160f, 80f), bold: true);
        var coins = pill.gameObject.AddComponent<CoinsCounter>();
        coins.coinsText = text;
        var collected = UiKit.PlacedLabel("GiftCollectedText", things, "", 40, Palette.Gold, new Vector2(1f, 1f), new Vector2(-450f, -90f), new Vector2(300f, 60f), bold: true, align: TextAnchor.MiddleRight);
        collected.gameObject.SetActive(false);

        // The gift button, left of the balance: a round golden button with the box, and what it pays beside it.
        var button = UiKit.Place("GiftButton", things, new Vector2(1f, 1f), new Vector2(-410f, -90f), new Vector2(260f, 120f));
        var shadow = UiKit.Place("Shadow", button.transform, new Vector2(1f, 0.5f), new Vector2(-60f, -7f), new Vector2(112f, 112f));
        UiKit.Fill(shadow, new Color(0f, 0f, 0.04f, 0.35f), 56f);
        var amountPill = UiKit.Panel("GiftAmountPill", button.transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(150f, 60f), Palette.Accent, 30f);
        amountPill.raycastTarget = false;
        var amount = UiKit.PlacedLabel("GiftAmountText", amountPill.transform, "", 34, Color.white, new Vector2(0.5f, 0.5f), new Vector2(-8f, 0f), new Vector2(130f, 60f), bold: true);
        var face = UiKit.Place("GiftFace", button.transform, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(112f, 112f));
        UiKit.Fill(face, Palette.Gold, 56f, hits: true);
        var press = face.gameObject.AddComponent<Button>();
        press.colors.highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        press.colors.pressedColor = new Color(0.8f, 0.8f, 0.85f, 1f);
        var box = UiKit.Place("GiftIcon", face.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(80f, 80f));
        UiKit.Fill(box, Palette.Accent).sprite = RewardIcons.Gift;
        box.gameObject.AddComponent<IconPulse>();
        button.gameObject.SetActive(false);

        var host = new GameObject("GiftManager", canvas);
        var gifts = host.AddComponent<Gift_Manager>();
        gifts.gift_Button = button.gameObject;
        gifts.retention_gift = Schedule();
        gifts.giftAmountText = amount;
        gifts.collectedText = collected;
        gifts.firstRunGift = true;
        press.onClick.AddListener(gifts.GiftClick);
        // A new player's welcome gift taken, the first-run guide turns to the song library for a moment.
        press.onClick.AddListener(() => Hopbeat.Video.GuideManager.instance?.HideAccGuide());
        return new Parts(gifts, button.gameObject, coins, pill.rectTransform);
    }
}
