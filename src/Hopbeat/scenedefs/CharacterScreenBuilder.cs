using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Rewards;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The character screen over the game scene's menu: a framed window in which the current
/// character turns (drawn by its own camera from a layer the main camera leaves out), previous
/// and next arrows beside it, the name, price, lock and message line under it, then the buy or
/// select button, the back control and the coin balance. Sizes are canvas units of the
/// 1080 x 1920 reference; the window sits in the upper half so that the controls fit below it
/// at any window shape.
/// </summary>
internal static class CharacterScreenBuilder
{
    public const int PreviewLayer = 11;

    /// <summary>Where the previews stand, far from the track.</summary>
    private static readonly Vector3 Stage = new(0f, -200f, 0f);

    private static readonly Color Backdrop = Color.FromHex(0x0E0B26);
    private static readonly Color Window = Color.FromHex(0x241C52);

    public sealed record Parts(GameObject screen, CharacterShop shop, ScreenSwap swap, Camera previewCamera, Button openButton, Button back);

    /// <summary>The shop's characters: name, description (the exact "Free" marks one owned from the start), price in coins, model index.</summary>
    public static (string name, string description, int price, int number)[] Items() => new[]
    {
        ("Ball", CharacterItem.FreeText, 0, 0),
        ("Chick", "Small, loud and always on the beat", 250, 1),
        ("Frog", "Lands soft, jumps far", 1000, 2),
        ("Bunny", "The quickest ears on the track", 2500, 3),
    };

    public static Parts Build(MenuBuilder.Parts menu, Transform canvas, Camera mainCamera, BallScript ballScript)
    {
        LayerMask.SetLayerName(PreviewLayer, "Preview");
        mainCamera.cullingMask &= ~(1 << PreviewLayer);

        var screen = UiKit.Element("CharacterScreen", canvas).Stretch();
        screen.gameObject.AddComponent<CharacterManager>();

        // What lies under the top bar, in one block that shrinks to fit a low window.
        var content = UiKit.Element("CharacterContent", screen.transform);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = new Vector2(0f, -170f);
        content.sizeDelta = new Vector2(1080f, 1330f);
        var fit = content.gameObject.AddComponent<FitInParent>();
        fit.size = content.sizeDelta;
        fit.marginTop = 170f;
        fit.marginBottom = 160f;
        var c = content.transform;

        // The backdrop, in four bands around the preview window (reaching far past any screen's
        // edge), so that the preview camera shows through the window and nothing else does.
        const float far = 6000f;
        Band("BandTop", c, new Vector2(0f, -130f), new Vector2(far, far), -far);
        Band("BandBottom", c, new Vector2(0f, -830f), new Vector2(far, far), -far, below: true);
        Band("BandLeft", c, new Vector2(-380f, -480f), new Vector2(far, 700f), -far, side: -1);
        Band("BandRight", c, new Vector2(380f, -480f), new Vector2(far, 700f), -far, side: 1);
        var window = UiKit.Place("PreviewWindow", c, new Vector2(0.5f, 1f), new Vector2(0f, -480f), new Vector2(760f, 700f));
        Frame(window.transform);

        UiKit.PlacedLabel("CharactersTitle", c, "CHARACTERS", 72, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 100f), bold: true);
        var back = RoundButton("BackButton", screen.transform, "\u2715", Palette.Panel, new Vector2(0f, 1f), new Vector2(90f, -90f), 110f, 50);

        var pill = UiKit.Panel("ShopCoinsPill", screen.transform, new Vector2(1f, 1f), new Vector2(-150f, -90f), new Vector2(240f, 96f), Palette.Panel, 48f);
        pill.raycastTarget = false;
        UiKit.Fill(UiKit.Place("CoinIcon", pill.transform, new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(56f, 56f)), Palette.Gem).sprite = UiSprites.Diamond();
        var coinsText = UiKit.PlacedLabel("ShopCoinsText", pill.transform, "0", 46, Color.white, new Vector2(0.5f, 0.5f), new Vector2(28f, 0f), new Vector2(160f, 80f), bold: true);
        pill.gameObject.AddComponent<CoinsCounter>().coinsText = coinsText;

        var previous = RoundButton("PreviousButton", c, "", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(-455f, -480f), 120f, 40);
        Icon(previous.transform, RewardIcons.ArrowLeft, 80f, Color.white);
        var next = RoundButton("NextButton", c, "", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(455f, -480f), 120f, 40);
        Icon(next.transform, RewardIcons.ArrowRight, 80f, Color.white);

        var lockIcon = UiKit.Place("LockIcon", window.transform, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(80f, 80f));
        UiKit.Fill(lockIcon, Palette.Soft).sprite = RewardIcons.Lock;

        var name = UiKit.PlacedLabel("CharacterName", c, "", 84, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -910f), new Vector2(900f, 110f), bold: true);
        var priceRow = UiKit.Place("PriceRow", c, new Vector2(0.5f, 1f), new Vector2(0f, -1005f), new Vector2(400f, 80f));
        var priceCoin = UiKit.Place("PriceCoin", priceRow.transform, new Vector2(0.5f, 0.5f), new Vector2(-90f, 0f), new Vector2(56f, 56f));
        UiKit.Fill(priceCoin, Palette.Gem).sprite = UiSprites.Diamond();
        var price = UiKit.PlacedLabel("PriceText", priceRow.transform, "", 56, Palette.Gold, new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(240f, 80f), bold: true);
        var data = UiKit.PlacedLabel("ItemDataText", c, "", 44, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(0f, -1085f), new Vector2(900f, 70f));

        var buy = UiKit.Button("PurchaseButton", c, "BUY", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(0f, -1230f), new Vector2(560f, 160f), 64);
        var select = UiKit.Button("SelectButton", c, "SELECT", Palette.Teal, new Vector2(0.5f, 1f), new Vector2(0f, -1230f), new Vector2(560f, 160f), 64);
        // A button's shadow is its sibling: keep each shadow with its button.
        Adopt(c, "PurchaseButtonShadow", buy.transform);
        Adopt(c, "SelectButtonShadow", select.transform);

        // The previews, one per character, on their own layer; only the current one is active.
        var stage = new GameObject("PreviewStage");
        stage.transform.position = Stage;
        var light = new GameObject("PreviewCamera", stage.transform);
        light.transform.localPosition = new Vector3(0f, 0.12f, -3.3f);
        var cam = light.AddComponent<Camera>();
        cam.fieldOfView = 32f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Window;
        cam.cullingMask = 1 << PreviewLayer;
        cam.depth = 10f;
        var follow = light.AddComponent<ViewportOnElement>();
        follow.target = cam;
        follow.frame = window;
        light.SetActive(false);

        var models = new Func<Transform, GameObject>[] { CharacterModels.Ball, CharacterModels.Chick, CharacterModels.Frog, CharacterModels.Bunny };
        var shop = screen.gameObject.AddComponent<CharacterShop>();
        var defs = Items();
        var items = new CharacterItem?[defs.Length];
        for (int i = 0; i < defs.Length; i++)
        {
            var (itemName, description, cost, number) = defs[i];
            var turn = new GameObject("Preview" + itemName, stage.transform);
            turn.AddComponent<Turntable>();
            var model = models[number](turn.transform);
            model.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
            SetLayer(turn.transform, PreviewLayer);
            turn.SetActive(false);

            var item = new GameObject("Item" + itemName, screen.transform).AddComponent<CharacterItem>();
            item.itemName = itemName;
            item.description = description;
            item.price = cost;
            item.characterNumber = number;
            item.preview = turn;
            items[i] = item;
        }
        shop.items = items;
        shop.itemDataText = data;
        shop.nameText = name;
        shop.priceText = price;
        shop.priceCoin = priceCoin.gameObject;
        shop.lockIcon = lockIcon.gameObject;
        shop.purchaseButton = buy.gameObject;
        shop.selectButton = select.gameObject;
        shop.selectCaption = select.transform.Find("Label")?.gameObject.GetComponent<Text>();
        shop.previousButton = previous;
        shop.nextButton = next;
        shop.ballScript = ballScript;
        buy.onClick.AddListener(shop.Purchase);
        select.onClick.AddListener(shop.Select);
        previous.onClick.AddListener(shop.Previous);
        next.onClick.AddListener(shop.Next);

        var records = new GameObject("CharacterController", screen.transform).AddComponent<CharacterController>();
        records.characters = defs.Select(d => new CHARACTERS
        {
            ID = d.number,
            unlock_Type = d.description == CharacterItem.FreeText ? UNLOCKTYPE.FREE : UNLOCKTYPE.COINS,
            COIN = d.price,
        }).ToArray();

        // The menu's way in: a pill in the top bar beside the quit control.
        var open = UiKit.Button("CharactersButton", menu.things.transform, "CHARACTERS", Palette.Panel, new Vector2(0f, 1f), new Vector2(330f, -90f), new Vector2(300f, 100f), 34);
        var swapHost = new GameObject("CharacterScreenSwap", canvas);
        var swap = swapHost.AddComponent<ScreenSwap>();
        swap.screen = screen.gameObject;
        swap.covered = menu.menu;
        swap.extra = light;
        swap.firstSelected = buy.gameObject;
        swap.selectOnClose = open.gameObject;
        open.onClick.AddListener(swap.Open);
        back.onClick.AddListener(swap.Close);

        screen.gameObject.SetActive(false);
        // Opening the shop asks for an interstitial (no other ad is asked for that action); the
        // game's one pacing rule lets every third request through.
        screen.gameObject.AddComponent<Hopbeat.Ads.ShowAd>();
        // A song plays behind the shop, from a random place, faded in.
        screen.gameObject.AddComponent<ShopMusic>().clipPath = SongAssets.FindDefault()?.ClipPath ?? "";
        return new Parts(screen.gameObject, shop, swap, cam, open, back);
    }

    /// <summary>
    /// One band of the backdrop, placed from the top centre of the block: across the full width
    /// above or below a line, or (side -1 or 1) beside the window, between its top and bottom.
    /// </summary>
    private static void Band(string name, Transform parent, Vector2 edge, Vector2 size, float farLeft, bool below = false, int side = 0)
    {
        var r = UiKit.Element(name, parent);
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        if (side == 0)
        {
            r.pivot = new Vector2(0.5f, below ? 1f : 0f);
            r.anchoredPosition = new Vector2(0f, edge.Y);
            r.sizeDelta = new Vector2(-2f * farLeft, size.Y);
        }
        else
        {
            r.pivot = new Vector2(side < 0 ? 1f : 0f, 0.5f);
            r.anchoredPosition = edge;
            r.sizeDelta = size;
        }
        // The bands take the pointer, so nothing of the game under the screen reacts to it.
        UiKit.Fill(r, Backdrop, hits: true);
    }

    /// <summary>A thin bright edge around the preview window.</summary>
    private static void Frame(Transform window)
    {
        const float t = 6f;
        var edge = Palette.PanelEdge;
        foreach (var (n, min, max, oMin, oMax) in new[]
        {
            ("EdgeTop", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-t, 0f), new Vector2(t, t)),
            ("EdgeBottom", Vector2.Zero, new Vector2(1f, 0f), new Vector2(-t, -t), new Vector2(t, 0f)),
            ("EdgeLeft", Vector2.Zero, new Vector2(0f, 1f), new Vector2(-t, 0f), new Vector2(0f, 0f)),
            ("EdgeRight", new Vector2(1f, 0f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(t, 0f)),
        })
        {
            var r = UiKit.Element(n, window);
            r.anchorMin = min;
            r.anchorMax = max;
            r.offsetMin = oMin;
            r.offsetMax = oMax;
            UiKit.Fill(r, edge);
        }
    }

    private static Button RoundButton(string name, Transform parent, string caption, Color color, Vector2 anchor, Vector2 offset, float size, int fontSize)
    {
        var r = UiKit.Place(name, parent, anchor, offset, new Vector2(size, size));
        UiKit.Fill(r, color, size * 0.5f, hits: true);
        var b = r.gameObject.AddComponent<Button>();
        b.colors.highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        b.colors.pressedColor = new Color(0.8f, 0.8f, 0.85f, 1f);
        if (caption.Length > 0)
        {
            UiKit.Label("Label", r.transform, caption, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true).rectTransform.Stretch();
        }
        return b;
    }

    private static void Icon(Transform parent, PixelTexture art, float size, Color color)
    {
        var r = UiKit.Place("Icon", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        UiKit.Fill(r, color).sprite = art;
    }

    /// <summary>Moves a button's shadow (made as its sibling) under the button, so the two show and hide together.</summary>
    private static void Adopt(Transform parent, string shadowName, Transform button)
    {
        var shadow = parent.Find(shadowName);
        if (shadow is null)
        {
            return;
        }
        var r = shadow.gameObject.GetComponent<RectTransform>()!;
        var offset = r.anchoredPosition - button.gameObject.GetComponent<RectTransform>()!.anchoredPosition;
        shadow.SetParent(button, worldPositionStays: false);
        shadow.SetAsFirstSibling();
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = offset;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }
}
