namespace Bonecrash.Game.Tests;

public class SettingsKeysTests
{
    // Numbered keys in use come from tables made once; past them they are joined. Either way a key
    // must read the prefix and the plain decimal, at the tables' edges too, or a purchase would be
    // stored under one key and read under another.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(1000)]
    [InlineData(int.MinValue)]
    public void Numbered_keys_read_their_prefix_and_the_plain_number_in_and_past_the_made_ones(int n)
    {
        var digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            ("LVL" + digits, "Obj" + digits, "Car" + digits, "Skin" + digits),
            (SettingsKeys.Level(n), SettingsKeys.Obj(n), SettingsKeys.CarOwned(n), SettingsKeys.SkinOwned(n)));
    }
}
