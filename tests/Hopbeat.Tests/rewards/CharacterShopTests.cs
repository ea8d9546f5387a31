/*
 * Runs the shop's rules without the game scene, on a handful of objects built by Shop. Each test
 * sets the gem balance, builds a fixture, moves to an item by its index and then buys or selects
 * it. Results are read from three places: the fixture's texts and buttons, the gem balance, and
 * the preferences that hold the owned flags and the selected character. The last test stands apart
 * and checks how CharacterController saves its records.
 */
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Rewards;

namespace Hopbeat.Tests.Rewards;

/// <summary>The shop's rules on a small fixture: items, the selector's texts and buttons, and a character holder.</summary>
public sealed class CharacterShopTests : IDisposable
{
    private readonly TestEngine _t;

    public CharacterShopTests()
    {
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    /// <summary>
    /// Keeps the data label apart from the shop, so a test can still hold it when the shop itself
    /// was given none.
    /// </summary>
    private sealed record Fixture(CharacterShop shop, Text data, GameObject buy, GameObject select, BallScript ball);

    private Fixture Shop(bool withDataText, params (string name, string description, int price, int number)[] defs)
    {
        var root = new GameObject("Screen");
        // Inactive until the fields below are filled, so the shop first becomes active with its
        // items, buttons and ball in place. Activating it earlier would start it on an empty
        // setup.
        root.SetActive(false);
        var shop = root.AddComponent<CharacterShop>();
        var items = new List<CharacterItem?>();
        foreach (var d in defs)
        {
            var item = new GameObject("Item" + d.name, root.transform).AddComponent<CharacterItem>();
            item.itemName = d.name;
            item.description = d.description;
            item.price = d.price;
            item.characterNumber = d.number;
            items.Add(item);
        }
        var data = new GameObject("Data", root.transform).AddComponent<Text>();
        var buy = new GameObject("Buy", root.transform);
        var select = new GameObject("Select", root.transform);
        var holder = new GameObject("Characters");
        var ball = holder.AddComponent<BallScript>();
        // Four models, so the character numbers 0 to 3 used by these tests are valid indexes into
        // Players.
        ball.Players = Enumerable.Range(0, 4).Select(i => (GameObject?)new GameObject("Model" + i, holder.transform)).ToArray();
        shop.items = items.ToArray();
        shop.itemDataText = withDataText ? data : null;
        shop.purchaseButton = buy;
        shop.selectButton = select;
        shop.ballScript = ball;
        root.SetActive(true);
        _t.Frames(1);
        return new Fixture(shop, data, buy, select, ball);
    }

    /// <summary>
    /// Position and character number agree here, so Show(2) and SelectedBird 2 both mean the frog.
    /// Other fixtures break that match.
    /// </summary>
    private static readonly (string, string, int, int)[] Four =
    {
        ("Ball", CharacterItem.FreeText, 0, 0), ("Chick", "yellow", 250, 1), ("Frog", "green", 1000, 2), ("Bunny", "white", 2500, 3),
    };

    [Theory]
    [InlineData(249, 249, true, "Not enough gems")]
    [InlineData(250, 0, false, "Already Owned")]
    [InlineData(251, 1, false, "Already Owned")]
    [InlineData(0, 0, true, "Not enough gems")]
    public void A_purchase_spends_the_price_when_the_balance_covers_it(int balance, int left, bool stillLocked, string message)
    {
        // The chick costs 250: a balance of 249 is refused and kept whole, 250 is just enough and
        // leaves 0, and 251 leaves 1.
        Util.SetDiamond(balance);
        var f = Shop(true, Four);
        f.shop.Show(1);
        Assert.Equal("Locked", f.data.text);
        f.shop.Purchase();
        Assert.Equal(left, Util.GetDiamond());
        Assert.Equal(stillLocked, f.shop.current!.locked);
        Assert.Equal(message, f.data.text);
        // The owned flag is stored under the item's own name, with 1 for owned. A refused purchase
        // must leave it reading 0.
        Assert.Equal(stillLocked ? 0 : 1, PrefsStore.GetInt("Chick", 0));
        Assert.Equal(stillLocked, f.buy.ActiveSelf);
        Assert.Equal(!stillLocked, f.select.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_owned_character_is_never_charged_again_with_or_without_a_message_line(bool withDataText)
    {
        // The frog costs 1000, so the first purchase leaves 4000. That would cover it again, so
        // only the owned check can stop the two repeats from charging.
        Util.SetDiamond(5000);
        var f = Shop(withDataText, Four);
        f.shop.Show(2);
        f.shop.Purchase();
        Assert.Equal(4000, Util.GetDiamond());
        f.shop.Purchase();
        f.shop.Purchase();
        Assert.Equal(4000, Util.GetDiamond());
        if (withDataText)
        {
            Assert.Equal("Already Owned", f.data.text);
        }

        // A free character costs nothing, whatever its price says.
        f.shop.Show(0);
        f.shop.Purchase();
        Assert.Equal(4000, Util.GetDiamond());
    }

    [Fact]
    public void A_free_character_can_be_selected_at_once_and_a_locked_one_cannot()
    {
        // The price of 900 is there to show that the free text in the description unlocks the
        // item, not a price of zero.
        var free = ("Ball", CharacterItem.FreeText, 900, 0);
        var f = Shop(true, free, ("Frog", "green", 1000, 2));
        Assert.False(f.shop.items[0]!.locked);
        // Index 1 is the frog, although its character number is 2: Show counts positions in the
        // items array.
        f.shop.Show(1);
        f.shop.Select();
        Assert.Equal("Unlock First", f.data.text);
        Assert.False(PrefsStore.HasKey("SelectedBird"));

        f.shop.Show(0);
        f.shop.Select();
        // The default of -1 tells a stored 0 from a missing key, which a default of 0 would hide.
        Assert.Equal(0, PrefsStore.GetInt("SelectedBird", -1));
        Assert.Contains(_t.Lines(LogLevel.Info), l => l == "IN 0");
    }

    [Fact]
    public void Selecting_an_owned_character_stores_it_and_shows_it_on_the_hopping_character()
    {
        Util.SetDiamond(1000);
        var f = Shop(true, Four);
        f.shop.Show(2);
        f.shop.Purchase();
        f.shop.Select();
        Assert.Equal(2, PrefsStore.GetInt("SelectedBird", 0));
        Assert.Equal(2, f.ball.SelectedBird);
        // Exactly one model is active, the one whose index is the selected character number.
        Assert.Equal(new[] { false, false, true, false }, f.ball.Players.Select(p => p!.ActiveSelf));

        // The next screen opens on the character in use.
        f.shop.gameObject.SetActive(false);
        f.shop.gameObject.SetActive(true);
        Assert.Equal(2, f.shop.currentIndex);
    }

    [Fact]
    public void Two_items_of_one_name_share_their_owned_flag()
    {
        // The first twin costs 200 and leaves 100, too little for the second at 300. The message
        // "Already Owned" therefore shows that ownership is settled before the balance is looked
        // at.
        Util.SetDiamond(300);
        var f = Shop(true, ("Twin", "a", 200, 1), ("Twin", "b", 300, 2));
        f.shop.Show(0);
        f.shop.Purchase();
        Assert.Equal(100, Util.GetDiamond());
        Assert.False(f.shop.items[1]!.locked);
        f.shop.Show(1);
        f.shop.Purchase();
        Assert.Equal(100, Util.GetDiamond());
        Assert.Equal("Already Owned", f.data.text);

        // And a fresh screen reads the flag the same way.
        var again = Shop(true, ("Twin", "c", 5, 3));
        Assert.False(again.shop.items[0]!.locked);
    }

    [Fact]
    public void A_negative_price_is_refused_and_pays_nothing()
    {
        Util.SetDiamond(10);
        // A balance of 10 is greater than -500, so a bare balance check would let this through,
        // and subtracting the price would raise the balance to 510.
        var f = Shop(true, ("Ball", CharacterItem.FreeText, 0, 0), ("Odd", "broken", -500, 1));
        f.shop.Show(1);
        f.shop.Purchase();
        Assert.Equal(10, Util.GetDiamond());
        Assert.True(f.shop.current!.locked);
        Assert.Contains(_t.Lines(LogLevel.Warning), l => l.Contains("negative price", StringComparison.Ordinal));
    }

    [Fact]
    public void Moving_past_either_end_stays_and_says_there_is_no_more()
    {
        var f = Shop(true, Four);
        f.shop.Show(0);
        f.shop.Previous();
        Assert.Equal(0, f.shop.currentIndex);
        Assert.Equal("You dont have any more", f.data.text);
        // From index 0, three of the five steps reach the last index, 3, and the other two are
        // refused there.
        for (int i = 0; i < 5; i++)
        {
            f.shop.Next();
        }
        Assert.Equal(3, f.shop.currentIndex);
        Assert.Equal("You dont have any more", f.data.text);
        // A move that succeeds replaces the end message with the state of the item now shown.
        f.shop.Previous();
        Assert.Equal(2, f.shop.currentIndex);
        Assert.Equal("Locked", f.data.text);
    }

    [Fact]
    public void The_record_table_saves_each_record_under_its_id()
    {
        var go = new GameObject("Records");
        var records = go.AddComponent<CharacterController>();
        records.characters = new[] { new CHARACTERS { ID = 3, VIDEO = 2, COIN = 700, LEVEL = 9, unlock_Type = UNLOCKTYPE.COINS } };
        _t.Frames(1);
        Assert.Same(records, CharacterController.instance);
        records.SaveData();
        // Each key is the record's ID followed directly by the field's word, so ID 3 gives
        // "3Video", "3Coin" and "3Level".
        Assert.Equal((2, 700, 9), (PrefsStore.GetInt("3Video"), PrefsStore.GetInt("3Coin"), PrefsStore.GetInt("3Level")));
    }
}
