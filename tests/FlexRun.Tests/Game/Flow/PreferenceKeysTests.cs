using FlexRun.Engine;
using Game;

namespace FlexRun.Tests.Game.Flow;

public sealed class PreferenceKeysTests
{
    [Fact]
    public void A_fresh_installation_reads_every_key_as_its_default()
    {
        using var f = new FlowHost();
        var expected = new Dictionary<string, int>
        {
            ["cash"] = 0, ["index-skinSelection"] = 0, ["index-unlockable"] = 1, ["isOk"] = 0,
            ["skinReward"] = 0, ["mute_sfx"] = 0, ["mute_vibration"] = 0, ["shotIndex"] = 1, ["skinTone"] = 1,
        };
        Assert.Equal(expected.Keys.Order(), PreferenceKeys.All.Select(k => k.Name).Order());
        foreach (var (key, value) in expected) Assert.Equal(value, PreferenceKeys.GetInt(key));
        Assert.False(PreferenceKeys.GetFlag(PreferenceKeys.MuteSfx));
        Assert.False(PreferenceKeys.GetFlag(PreferenceKeys.ItemUnlocked("Blue")));
        Assert.Empty(f.Logs.Entries);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    public void A_flag_is_on_only_at_1(int stored, bool on)
    {
        using var f = new FlowHost();
        Preferences.SetInt("mute_sfx", stored);
        Preferences.SetInt("item-Red-unlocked", stored);
        Assert.Equal(on, PreferenceKeys.GetFlag("mute_sfx"));
        Assert.Equal(on, PreferenceKeys.GetFlag("item-Red-unlocked"));
        Assert.Empty(f.Logs.Entries);
    }

    [Fact]
    public void A_value_of_another_type_or_out_of_range_reads_as_the_default_and_is_logged_once()
    {
        using var f = new FlowHost();
        Preferences.SetFloat("cash", 12.5f);
        Preferences.SetString("skinReward", "three");
        Preferences.SetInt("index-unlockable", 0);
        Preferences.SetInt("shotIndex", -4);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, PreferenceKeys.GetInt("cash"));
            Assert.Equal(0, PreferenceKeys.GetInt("skinReward"));
            Assert.Equal(1, PreferenceKeys.GetInt("index-unlockable"));
            Assert.Equal(1, PreferenceKeys.GetInt("shotIndex"));
        }
        var warnings = f.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"cash\"") && w.Contains("not a whole number"));
        Assert.Contains(warnings, w => w.Contains("\"shotIndex\"") && w.Contains("-4"));

        // the bad values stay until written; a good value then reads as it is
        Assert.Equal(12.5f, Preferences.GetFloat("cash"));
        PreferenceKeys.SetInt("cash", 40);
        Assert.Equal(40, PreferenceKeys.GetInt("cash"));
    }

    [Fact]
    public void A_stored_number_equal_to_a_default_is_not_mistaken_for_a_bad_value()
    {
        using var f = new FlowHost();
        Preferences.SetInt("index-unlockable", 1);
        Preferences.SetInt("cash", int.MaxValue);
        Assert.Equal(1, PreferenceKeys.GetInt("index-unlockable"));
        Assert.Equal(int.MaxValue, PreferenceKeys.GetInt("cash"));
        Assert.Empty(f.Logs.Entries);
    }
}
