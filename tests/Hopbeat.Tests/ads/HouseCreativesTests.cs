/*
 * Compares the wording of the house ads with the shop's item list, so that a change to a name or
 * price on one side only is caught. No engine is started; both lists are read directly.
 */
using System.Text.RegularExpressions;
using Hopbeat.Ads;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Ads;

/// <summary>Our house ads advertise only what the game has, in the game's own words.</summary>
public class HouseCreativesTests
{
    [Fact]
    public void A_character_in_a_house_ad_is_one_the_shop_sells_at_the_price_the_ad_names()
    {
        var shop = CharacterScreenBuilder.Items();
        var characters = HouseCreatives.All.Where(c => c.Art == HouseArtist.Chick).ToList();
        // Without this check the loop below would pass on an empty list.
        Assert.NotEmpty(characters);
        foreach (var c in characters)
        {
            var item = shop.FirstOrDefault(i => c.Title.Contains(i.name, StringComparison.OrdinalIgnoreCase));
            // When no shop name occurs in the title, FirstOrDefault returns a default item whose
            // name is null.
            Assert.True(item.name != null, $"\"{c.Title}\" names no character of the shop");
            var price = Regex.Match(c.Body, @"(\d+) gems");
            Assert.True(price.Success, $"\"{c.Body}\" names no price in gems");
            Assert.Equal(item.price, int.Parse(price.Groups[1].Value));
        }
    }

    [Fact]
    public void The_currency_is_called_gems_everywhere_the_ads_speak()
    {
        foreach (var c in HouseCreatives.All)
        {
            foreach (var words in new[] { c.Title, c.Body, c.CallToAction })
            {
                Assert.DoesNotContain("coin", words, StringComparison.OrdinalIgnoreCase);
            }
        }
    }
}
