using System.Globalization;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Rewards;

/// <summary>
/// The character screen's item selector: one current item at a time, moved with previous and
/// next, its turning preview, name, price ("Free" for a free one), lock state and a line for the
/// shop's messages; the purchase button while it is locked, the select button once it is owned.
/// A purchase spends coins from the gem balance; a selection is stored for the game, which shows
/// it at once and in every later run.
/// </summary>
public sealed class CharacterShop : Component
{

    public CharacterItem?[] items = Array.Empty<CharacterItem?>();
    public int currentIndex;

    public Text? itemDataText;
    public Text? nameText;
    public Text? priceText;
    public GameObject? priceCoin;
    public GameObject? lockIcon;
    public GameObject? purchaseButton;
    public GameObject? selectButton;
    public Text? selectCaption;
    public Button? previousButton;
    public Button? nextButton;

    /// <summary>The hopping character, updated at a selection so the next run shows it.</summary>
    public Game.BallScript? ballScript;

    public string ownedText = "Already Owned";
    public string lockedText = "Locked";
    public string selectLockedText = "Unlock First";
    public string notEnoughCoinsText = "Not enough gems";
    public string noMoreText = "You dont have any more";
    public string selectedCaption = "SELECTED";
    public string selectCaptionText = "SELECT";

    private float? _priceX;

    public CharacterItem? current => currentIndex >= 0 && currentIndex < items.Length ? items[currentIndex] : null;

    public override void OnEnable()
    {
        // Open on the character in use.
        int selected = PrefsStore.GetInt(PrefKeys.SelectedBird, 0);
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is { } item && item.characterNumber == selected)
            {
                currentIndex = i;
                break;
            }
        }
        Show(currentIndex);
    }

    public void Next() => Move(+1);

    public void Previous() => Move(-1);

    private void Move(int step)
    {
        int to = currentIndex + step;
        if (to < 0 || to >= items.Length)
        {
            Show(currentIndex);
            Say(noMoreText);
            return;
        }
        Show(to);
    }

    /// <summary>Makes the item at an index current and shows what it is, costs and whether it is owned.</summary>
    public void Show(int index)
    {
        if (items.Length == 0)
        {
            return;
        }
        currentIndex = Math.Clamp(index, 0, items.Length - 1);
        for (int i = 0; i < items.Length; i++)
        {
            items[i]?.preview?.SetActive(i == currentIndex);
        }
        var item = current;
        if (item is null)
        {
            return;
        }
        item.Initialise();
        if (nameText is not null)
        {
            nameText.text = item.itemName.ToUpperInvariant();
        }
        if (priceText is not null)
        {
            priceText.text = item.isFree ? CharacterItem.FreeText : item.price.ToString(CultureInfo.InvariantCulture);
        }
        priceCoin?.SetActive(!item.isFree);
        if (priceText is not null)
        {
            // "Free" stands alone in the middle; a price leaves room for its coin on the left.
            var r = priceText.rectTransform;
            _priceX ??= r.anchoredPosition.X;
            r.anchoredPosition = r.anchoredPosition with { X = item.isFree ? 0f : _priceX.Value };
        }
        lockIcon?.SetActive(item.locked);
        Say(item.locked ? lockedText : ownedText);
        ShowButtons(item);
        // At either end the arrow only dims: it stays pressable (by the keys too, keeping the
        // selection), and a press past the end says there is no more.
        Dim(previousButton, currentIndex == 0);
        Dim(nextButton, currentIndex == items.Length - 1);
    }

    private static void Dim(Button? button, bool atEnd)
    {
        if (button?.GetComponent<Image>() is { } image)
        {
            image.color = image.color.WithAlpha(atEnd ? 0.4f : 1f);
        }
    }

    /// <summary>The purchase button: buys the current item with coins when it is locked and affordable.</summary>
    public void Purchase()
    {
        var item = current;
        if (item is null)
        {
            return;
        }
        // Owned already: never charged again, whether or not there is a line to say so.
        if (!item.locked)
        {
            Say(ownedText);
            return;
        }
        if (item.price < 0)
        {
            Log.Warning($"CharacterShop: {item.itemName} has a negative price ({item.price}); not sold");
            return;
        }
        int balance = Util.GetDiamond();
        if (item.price > balance)
        {
            Say(notEnoughCoinsText);
            return;
        }
        // Read again just before spending: nothing may have moved the balance below the price.
        balance = Util.GetDiamond();
        if (balance >= item.price)
        {
            Util.SetDiamond(balance - item.price);
            item.locked = false;
            PrefsStore.SetInt(item.itemName, 1);
            PrefsStore.Save();
            Log.Info("Bought " + item.itemName);
        }
        Log.Info("LOCKED " + (item.locked ? "True" : "False"));
        // Items that share the name share the flag.
        foreach (var other in items)
        {
            other?.Initialise();
        }
        lockIcon?.SetActive(item.locked);
        Say(item.locked ? lockedText : ownedText);
        ShowButtons(item);
    }

    /// <summary>The select button: an owned character becomes the one the game shows.</summary>
    public void Select()
    {
        var item = current;
        if (item is null)
        {
            return;
        }
        if (item.locked)
        {
            Say(selectLockedText);
            return;
        }
        Log.Info("IN " + item.characterNumber.ToString(CultureInfo.InvariantCulture));
        PrefsStore.SetInt(PrefKeys.SelectedBird, item.characterNumber);
        PrefsStore.Save();
        ShowOnBall(item.characterNumber);
        ShowButtons(item);
    }

    private void ShowOnBall(int number)
    {
        var ball = ballScript;
        if (ball is null || number < 0 || number >= ball.Players.Length)
        {
            return;
        }
        ball.SelectedBird = number;
        for (int i = 0; i < ball.Players.Length; i++)
        {
            ball.Players[i]?.SetActive(i == number);
        }
    }

    private void ShowButtons(CharacterItem item)
    {
        purchaseButton?.SetActive(item.locked);
        selectButton?.SetActive(!item.locked);
        if (selectCaption is not null)
        {
            selectCaption.text = PrefsStore.GetInt(PrefKeys.SelectedBird, 0) == item.characterNumber ? selectedCaption : selectCaptionText;
        }
    }

    private void Say(string message)
    {
        if (itemDataText is not null)
        {
            itemDataText.text = message;
        }
    }
}
