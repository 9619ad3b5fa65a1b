/*
 * Puts bad values into the save, boots the game over them and checks both the warning logged and
 * the value that replaces the bad one. The values must be stored before Boot, because the check
 * belongs to the start. Restart followed by Boot reads the same save again, which shows that a
 * correction was stored and not just used in memory. The theory takes one key at a time; the facts
 * after it cover the effect on the running yard, a save with nothing to correct, and one with more
 * bad values than are named singly.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The start's check of every saved value: out of range or of the wrong type, logged once and put right.</summary>
public sealed class SavedValuesTests : YardTestBase
{
    /// <summary>
    /// Stores the value in the kind the row names, since the kind is part of what is tested.
    /// Anything but 'int' and 'float' is stored as the string itself, so Gold can hold the text
    /// 'abc' and Quality the whole number 2.
    /// </summary>
    private void Save(string key, string type, string value)
    {
        switch (type)
        {
            case "int": Prefs.SetInt(key, int.Parse(value)); break;
            // The invariant culture keeps '1.5' at one and a half on a machine whose decimal sign
            // is a comma.
            case "float": Prefs.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: Prefs.SetString(key, value); break;
        }
    }

    // Columns: the key, the type and value saved, the line logged, the value saved after the start ("-": removed).
    [Theory]
    [InlineData("Gold", "int", "-2147483648", "The saved value Gold is -2147483648, out of its range 0 to 2147483647; 0 is used.", "0")]
    [InlineData("Gold", "text", "abc", "The saved value Gold is the text 'abc', not a whole number; 50 is used.", "50")]
    [InlineData("Gold", "float", "1.5", "The saved value Gold is the fraction 1.5, not a whole number; 50 is used.", "50")]
    [InlineData("MATERIAL1", "int", "-4", "The saved value MATERIAL1 is -4, out of its range 0 to 2147483647; 0 is used.", "0")]
    [InlineData("SJDMT0", "int", "-1", "The saved value SJDMT0 is -1, out of its range 0 to 2147483647; 0 is used.", "0")]
    [InlineData("SJDLV0", "int", "-3", "The saved value SJDLV0 is -3, out of its range 0 to 5; 0 is used.", "0")]
    [InlineData("MACLV0", "int", "99", "The saved value MACLV0 is 99, out of its range 0 to 5; 5 is used.", "5")]
    [InlineData("NOWMONEYSJD0", "int", "99999", "The saved value NOWMONEYSJD0 is 99999, out of its range 0 to 13000; 13000 is used.", "13000")]
    [InlineData("SJDLOCKMONEY3", "int", "-50", "The saved value SJDLOCKMONEY3 is -50, out of its range 0 to 1300; 0 is used.", "0")]
    [InlineData("SJDLOCKMONEY3", "text", "x\u001b", "The saved value SJDLOCKMONEY3 is the text 'x\\x1b', not a whole number; 1300 is used.", "1300")]
    [InlineData("SJDLOOK0", "int", "7", "The saved value SJDLOOK0 is 7, out of its range 0 to 2 (None, Landmark, Have); 2 (Have) is used, from what is bought.", "2")]
    [InlineData("SJDLOOK1", "int", "7", "The saved value SJDLOOK1 is 7, out of its range 0 to 2 (None, Landmark, Have); 0 (None) is used, from what is bought.", "0")]
    [InlineData("SJDLOOK3", "int", "-1", "The saved value SJDLOOK3 is -1, out of its range 0 to 2 (None, Landmark, Have); 1 (Landmark) is used, from what is bought.", "1")]
    [InlineData("MACLOOK0", "int", "7", "The saved value MACLOOK0 is 7, out of its range 0 to 2 (None, Landmark, Have); 0 (None) is used, from what is bought.", "0")]
    [InlineData("ROADLOOK1", "int", "3", "The saved value ROADLOOK1 is 3, out of its range 0 to 2 (None, Landmark, Have); 2 (Have) is used, from what is bought.", "2")]
    [InlineData("ROADLOOK3", "text", "Have", "The saved value ROADLOOK3 is the text 'Have', not a whole number; 1 (Landmark) is used.", "1")]
    [InlineData("TREEONCENOW0", "int", "40", "The saved value TREEONCENOW0 is 40, out of its range 0 to 16; 16 is used.", "16")]
    [InlineData("NPCLV01", "float", "2.5", "The saved value NPCLV01 is the fraction 2.5, not a whole number; 0 is used.", "0")]
    [InlineData("ARROWPRO", "int", "-2", "The saved value ARROWPRO is -2, out of its range 0 to 2147483647; 0 is used.", "0")]
    [InlineData("REWARDTIME", "int", "-10", "The saved value REWARDTIME is -10, out of its range 0 to 2147483647; 0 is used.", "0")]
    [InlineData("PLAYER_AD_COUNT", "text", "", "The saved value PLAYER_AD_COUNT is the text '', not a whole number; 0 is used.", "0")]
    [InlineData("CountMinute", "int", "-5", "The saved value CountMinute is -5, out of its range -1 to 2147483647; -1 is used.", "0")]
    [InlineData("VkSDK_COUNT_DAY_KEY", "int", "-1", "The saved value VkSDK_COUNT_DAY_KEY is -1, out of its range 0 to 2147483647; 0 is used.", "0")]
    [InlineData("OpenMusic", "int", "2", "The saved value OpenMusic is 2, out of its range 0 to 1; 0 is used.", "0")]
    [InlineData("Volume", "int", "250", "The saved value Volume is 250, out of its range 0 to 100; 100 is used.", "100")]
    [InlineData("AwayCapHours", "int", "30", "The saved value AwayCapHours is 30, out of its range 1 to 24; 24 is used.", "24")]
    [InlineData("Quality", "text", "ultra", "The saved value Quality is the text 'ultra', not low, medium or high; medium is used.", "medium")]
    [InlineData("Quality", "int", "2", "The saved value Quality is the whole number 2, not a text; medium is used.", "medium")]
    [InlineData("CameraZoom", "float", "7.5", "The saved value CameraZoom is 7.5, out of its range 1 to 2; 2 is used.", "2.0")]
    [InlineData("CameraZoom", "int", "0", "The saved value CameraZoom is 0, out of its range 1 to 2; 1 is used.", "1.0")]
    [InlineData("CameraZoom", "text", "far", "The saved value CameraZoom is the text 'far', not a number; 1 is used.", "1.0")]
    [InlineData("LEDGERSALEGOLD", "int", "-7", "The saved value LEDGERSALEGOLD is -7, out of its range 0 to 2147483647; 0 is used.", "0")]
    [InlineData("LEDGERDONESECONDS", "text", "soon", "The saved value LEDGERDONESECONDS is the text 'soon', not a whole number; -1 is used.", "-1")]
    [InlineData("FirstGameDate", "int", "5", "The saved value FirstGameDate is the whole number 5, not a text; it is removed and set afresh.", "")]
    [InlineData("VkSDK_FIRST_TIME_KEY", "float", "3", "The saved value VkSDK_FIRST_TIME_KEY is the fraction 3, not a text; it is removed and set afresh.", "")]
    public void A_value_out_of_range_or_of_the_wrong_type_is_logged_once_and_put_right(string key, string type, string value, string line, string after)
    {
        // What replaces a value depends on the key and on what is wrong. MACLV0 at 99 is lowered
        // to its bound 5, but OpenMusic at 2 becomes 0, not 1. A look is worked out from what is
        // bought, so the same 7 gives 2 for SJDLOOK0 and 0 for SJDLOOK1. Gold below zero becomes
        // 0, while Gold of the wrong kind becomes 50.
        Save(key, type, value);
        Boot();
        // One bad value may cause one line and no more, so the correction of one key must not set
        // off a warning about another.
        Assert.Single(Log.Entries, e => e.Text.StartsWith("The saved value ", StringComparison.Ordinal));
        // If the line is missing, the failure shows the lines that were logged instead. The checks
        // that follow go by the form of the last column: empty asks for a string of any content, a
        // point means a float ('2.0'), a whole number an int ('-1'), and the rest is compared as
        // text ('medium'). The fallbacks NaN and int.MinValue make a missing key fail. For
        // CountMinute the two values differ: -1 is logged as used, and 0 is stored once the boot
        // is over.
        Assert.True(Log.Contains(LogLevel.Warning, line), string.Join("\n", Log.Entries.Where(e => e.Text.StartsWith("The saved value", StringComparison.Ordinal)).Select(e => e.Text)));
        // A value set afresh by its reader ("") is a text again; the others hold what was logged.
        if (after == "") Assert.Equal(PrefsValueKind.String, Prefs.KindOf(key));
        else if (after.Contains('.')) Assert.Equal(float.Parse(after, System.Globalization.CultureInfo.InvariantCulture), Prefs.GetFloat(key, float.NaN));
        else if (int.TryParse(after, out int n)) Assert.Equal(n, Prefs.GetInt(key, int.MinValue));
        else Assert.Equal(after, Prefs.GetString(key));
        Assert.Equal(0, World.FailureCount);

        // Put right once: the next start finds nothing to say.
        Restart();
        Boot();
        // This holds only if the replacement itself passes the check in range and kind. It also
        // relies on Restart leaving a log without the lines of the first start.
        Assert.DoesNotContain(Log.Entries, e => e.Text.StartsWith("The saved value ", StringComparison.Ordinal));
    }

    [Fact]
    public void What_the_game_does_with_the_values_put_right()
    {
        // Five bad values are saved together, so that one boot has to correct them all and still
        // produce a playable yard.
        Prefs.SetInt("Gold", int.MinValue);
        Prefs.SetInt("SJDLOOK0", 7);
        Prefs.SetInt("SJDLOOK1", 7);
        Prefs.SetInt("SJDLV0", -3);
        Prefs.SetInt("MACLV0", 99);
        Boot();
        World.StepFrames(30, Dt);
        // The result is 0 and not the 50 given for a text, because int.MinValue is a whole number
        // and is raised to the lower bound.
        Assert.Equal(0, CurrencyMgr.Instance.Gold);
        var sjd = TreeMgr.Instance.SjdDic;
        Assert.Equal(ObjLook.Have, sjd[0].m_SjdLook);
        // Forest plot 0 shows with its collection point, so a new player has trees to cut.
        Assert.True(TreeMgr.Instance.TreeDic[0].Owner.ActiveSelf);
        Assert.NotEmpty(TreeMgr.Instance.TreeDic[0].treeOnceControls);
        // Saved with the same 7 as entry 0, but not bought, so it ends as None.
        Assert.Equal(ObjLook.None, sjd[1].m_SjdLook);
        Assert.Equal(0, sjd[0].m_SjdLv);
        // 99 is lowered to the top level, whereas the -3 checked above is raised to the bottom
        // one.
        Assert.Equal(5, TreeMgr.Instance.MacDic[0].m_MacLv);
        Assert.Equal(0, World.FailureCount);
    }

    [Fact]
    public void A_fresh_game_and_a_played_one_log_nothing()
    {
        Boot();
        CurrencyMgr.Instance.Gold = 1234;
        CurrencyMgr.Instance.AddMaterial(0, 3);
        World.StepFrames(5, Dt);
        // The second start reads what the game itself has written, so a value that the game saves
        // outside its own checked range would show up here.
        Restart();
        Boot();
        // Looks for both forms of the warning, the line for one value and the line that counts the
        // rest.
        Assert.DoesNotContain(Log.Entries, e => e.Text.StartsWith("The saved value", StringComparison.Ordinal) || e.Text.Contains("more saved values"));
    }

    [Fact]
    public void A_save_full_of_bad_values_names_the_first_ones_and_counts_the_rest()
    {
        // Gives -1 down to -13, each below the lower bound of 0.
        for (int i = 0; i < 13; i++) Prefs.SetInt("MATERIAL" + i, -1 - i);
        // The shipped yard has collection points 0 to 4.
        for (int n = 0; n < 5; n++) Prefs.SetString("SJDMT" + n, "logs");
        // Fractions in keys that need whole numbers; with the five texts above they make the 10 in
        // the sum below.
        for (int n = 0; n < 5; n++) Prefs.SetFloat("SJDLV" + n, 0.5f);
        Boot();
        // The warnings for single values stop at this limit, which keeps a badly damaged save from
        // flooding the log.
        Assert.Equal(SavedValues.Named, Log.Entries.Count(e => e.Text.StartsWith("The saved value ", StringComparison.Ordinal)));
        // 13 materials, 5 texts and 5 fractions make 23 bad values; those not named singly have to
        // be counted in this one line.
        Assert.True(Log.Contains(LogLevel.Warning, $"{13 + 10 - SavedValues.Named} more saved values were out of range or of the wrong type; each was brought into range or given its default."));
        // The limit applies to the log alone: values past it are corrected as well. The fallback
        // of -99 would reveal a key that was removed instead of set to 0.
        Assert.All(Enumerable.Range(0, 13), i => Assert.Equal(0, Prefs.GetInt("MATERIAL" + i, -99)));
    }
}
