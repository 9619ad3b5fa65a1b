/*
 * Presses the buttons of the settings window and compares the stored value, the live sound or
 * render state, and the caption or colour shown. Stored values are written before Boot, because
 * the boot applies them, and the window is opened after it. The effect tests read the list of
 * one-shots waiting on the effects source, which they first empty with TakeOneShots where earlier
 * sounds would disturb the result. The clip tests need no boot: they make AudioClip objects
 * directly or register the game's content, and check when and on which thread the samples are
 * made.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The settings window's switches, volume and quality, what they store and what a restart reads back;
/// the music the boot starts; the effects asked for at the moments of play; the synthesised clips.
/// </summary>
public sealed class SettingsAndSoundTests : YardTestBase
{
    /// <summary>
    /// Needs a booted game. The instance is read after opening, so after a restart this gives the
    /// new window.
    /// </summary>
    private static SettingWindow OpenSettings()
    {
        WindowMgr.Instance.OpenWindow<SettingWindow>();
        return SettingWindow.Instance!;
    }

    private static void Press(UiButton? b)
    {
        // A button that was not found fails here as an assertion instead of a null reference in
        // the click.
        Assert.NotNull(b);
        b!.Click();
    }

    /// <summary>
    /// Looked up at each use and not kept, so a test that restarts does not go on reading the
    /// source of the earlier run.
    /// </summary>
    private static AudioSource Music => SoundMgr.Instance.bgSource!;
    private static AudioSource Effects => SoundMgr.Instance.soundSource!;

    [Fact]
    public void The_boot_starts_the_quiet_music_loop_at_the_stored_settings()
    {
        Boot();
        Assert.Equal(GameSounds.Music, Music.Clip?.Name);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
        // Music plays at the common volume times its own share, effects at the common volume
        // alone. The volume tests below rely on the same two formulas.
        Assert.Equal(SettingsMgr.DefaultVolume / 100f * SettingsMgr.MusicShare, Music.Volume, 4);
        Assert.Equal(SettingsMgr.DefaultVolume / 100f, Effects.Volume, 4);
        Assert.Equal(RenderQuality.Medium, World.Screen.Quality);
    }

    [Theory]
    // button, key, value stored after one press, after a second press
    [InlineData("Music", SettingsMgr.MUSIC_KEY, 0, 1)]
    [InlineData("Sound", SettingsMgr.SOUND_KEY, 0, 1)]
    public void A_switch_turns_its_sound_off_and_on_and_stores_it(string which, string key, int afterOne, int afterTwo)
    {
        Boot();
        var w = OpenSettings();
        var source = which == "Music" ? Music : Effects;
        // Kept before the first press, because switching off sets the source to 0 and switching on
        // must bring back exactly this level.
        float full = source.Volume;
        var button = which == "Music" ? w.btnMusic : w.btnSound;
        var caption = which == "Music" ? w.txtMusic : w.txtSound;
        Assert.Equal("On", caption!.Text);

        Press(button);
        Assert.Equal(afterOne, Prefs.GetInt(key, -1));
        Assert.Equal(0f, source.Volume);
        Assert.Equal("Off", caption.Text);
        // The other sound is left alone.
        var other = which == "Music" ? Effects : Music;
        Assert.True(other.Volume > 0f);

        Press(button);
        Assert.Equal(afterTwo, Prefs.GetInt(key, -1));
        Assert.Equal(full, source.Volume, 4);
        Assert.Equal("On", caption.Text);
    }

    /// <summary>
    /// Steps go to the next multiple of ten, not by adding 10: 35 goes up to 40 or down to 30. 80
    /// reaches 100 after two presses, and ten more change nothing. 250 is first read as 100, so one
    /// press down gives 90. A button is unusable only at its own end of the range.
    /// </summary>
    [Theory]
    // stored volume, presses of "-" (negative) or "+", volume after, the bar's fill, "-" usable, "+" usable
    [InlineData(80, -1, 70, 0.7f, true, true)]
    [InlineData(80, 2, 100, 1f, true, false)]
    [InlineData(80, 12, 100, 1f, true, false)]
    [InlineData(10, -3, 0, 0f, false, true)]
    [InlineData(35, 1, 40, 0.4f, true, true)]   // a stored odd value steps to the next ten
    [InlineData(35, -1, 30, 0.3f, true, true)]
    [InlineData(250, -1, 90, 0.9f, true, true)] // a damaged stored value reads as the nearest end
    public void The_volume_steps_by_tens_between_0_and_100_and_is_stored(int stored, int presses, int after, float fill, bool downUsable, bool upUsable)
    {
        Prefs.SetInt(SettingsMgr.VOLUME_KEY, stored);
        Boot();
        var w = OpenSettings();
        // The sign picks the button and the absolute value the number of presses, which may run
        // past the end of the range.
        for (int i = 0; i < Math.Abs(presses); i++) Press(presses < 0 ? w.btnVolumeDown : w.btnVolumeUp);
        Assert.Equal(after, Prefs.GetInt(SettingsMgr.VOLUME_KEY, -1));
        Assert.Equal(after + "%", w.txtVolume!.Text);
        Assert.Equal(fill, w.volumeFill!.FillAmount, 4);
        Assert.Equal((downUsable, upUsable), (w.btnVolumeDown!.Interactable, w.btnVolumeUp!.Interactable));
        Assert.Equal(after / 100f, Effects.Volume, 4);
        Assert.Equal(after / 100f * SettingsMgr.MusicShare, Music.Volume, 4);
    }

    /// <summary>
    /// With nothing stored the cap is 8, so three presses up give 11 and nine down stop at 1
    /// instead of reaching -1. From 20, six presses up stop at 24.
    /// </summary>
    [Theory]
    // stored cap in hours (0: none stored), presses of "-" (negative) or "+", cap after, "-" usable, "+" usable
    [InlineData(0, 0, 8, true, true)]
    [InlineData(0, 3, 11, true, true)]
    [InlineData(0, -9, 1, false, true)]
    [InlineData(20, 6, 24, true, false)]
    public void The_cap_of_the_time_away_steps_by_hours_between_1_and_24_and_is_stored(int stored, int presses, int after, bool downUsable, bool upUsable)
    {
        if (stored > 0) Prefs.SetInt(TimeAway.CAP_KEY, stored);
        Boot();
        var w = OpenSettings();
        for (int i = 0; i < Math.Abs(presses); i++) Press(presses < 0 ? w.btnAwayDown : w.btnAwayUp);
        Assert.Equal(after, TimeAway.CapHours);
        // Without a press the cap is a default that need not be stored, so the key is checked only
        // after one.
        if (presses != 0) Assert.Equal(after, Prefs.GetInt(TimeAway.CAP_KEY, -1));
        Assert.Equal(after + " h", w.txtAway!.Text);
        Assert.Equal((downUsable, upUsable), (w.btnAwayDown!.Interactable, w.btnAwayUp!.Interactable));
    }

    [Theory]
    [InlineData(0, RenderQuality.Low, "low")]
    [InlineData(1, RenderQuality.Medium, "medium")]
    [InlineData(2, RenderQuality.High, "high")]
    public void A_quality_button_picks_the_quality_at_once_and_stores_it(int button, RenderQuality quality, string stored)
    {
        Boot();
        var w = OpenSettings();
        Press(w.btnQuality[button]);
        Assert.Equal(quality, World.Screen.Quality);
        // The quality is stored as a word and not as the enum's number.
        Assert.Equal(stored, Prefs.GetString(SettingsMgr.QUALITY_KEY));
        // Exactly one of the three buttons may carry the picked colour, so the earlier choice must
        // be cleared.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == button ? SettingWindow.Picked : SettingWindow.Off, w.imgQuality[i]!.Color);
    }

    [Fact]
    public void A_restart_reads_every_setting_back()
    {
        Boot();
        var w = OpenSettings();
        // Three different kinds of setting are changed: a switch, the volume from 80 to 70, and
        // the quality. The sound switch is left alone to show that it comes back as On.
        Press(w.btnMusic);
        Press(w.btnVolumeDown);
        Press(w.btnQuality[2]);
        Restart();
        Boot();
        Assert.Equal(RenderQuality.High, World.Screen.Quality);
        // The switch wins over the volume: music stays at 0 although 70% is stored, while effects
        // play at 0.7.
        Assert.Equal(0f, Music.Volume);
        Assert.Equal(0.7f, Effects.Volume, 4);
        w = OpenSettings();
        Assert.Equal("Off", w.txtMusic!.Text);
        Assert.Equal("On", w.txtSound!.Text);
        Assert.Equal("70%", w.txtVolume!.Text);
        Assert.Equal(SettingWindow.Picked, w.imgQuality[2]!.Color);
    }

    /// <summary>
    /// Upper and lower case are treated alike, and an unknown word gives Medium instead of an
    /// error. ReadQuality works on Prefs alone, so no boot is needed.
    /// </summary>
    [Theory]
    [InlineData("", RenderQuality.Medium)]
    [InlineData("low", RenderQuality.Low)]
    [InlineData("HIGH", RenderQuality.High)]
    [InlineData("shiny", RenderQuality.Medium)]
    public void The_stored_quality_is_read_with_medium_for_anything_unknown(string stored, RenderQuality expected)
    {
        if (stored != "") Prefs.SetString(SettingsMgr.QUALITY_KEY, stored);
        Assert.Equal(expected, SettingsMgr.ReadQuality(Prefs));
    }

    [Fact]
    public void The_HUD_settings_button_opens_the_window_and_Done_closes_it()
    {
        Boot();
        var button = Util.GetChildControl<UiButton>(Hud.Owner, "Root/btnSetting");
        Press(button);
        // The window is checked after a frame, and half a second is allowed for closing, since
        // neither has to be complete inside the click.
        World.Step(Dt);
        Assert.True(SettingWindow.Instance?.Owner.ActiveInHierarchy);
        Press(SettingWindow.Instance!.btnClose);
        StepSeconds(0.5f);
        Assert.False(SettingWindow.Instance!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Paying_into_a_segment_clinks_a_coin_per_flight_and_the_purchase_plays_once()
    {
        Boot();
        // Takes whichever segment is for sale and has a pay zone, so the test does not depend on a
        // number. Its zone may still be hidden, which is why it is switched on by hand.
        var road = TreeMgr.Instance.RoadDic.Values.First(r => r.RoadLook == ObjLook.Landmark && r.PayZone != null);
        road.PayZone!.Owner.SetActive(true);
        // The zone shows before he walks in (one that appears under him takes nothing).
        World.Step(Dt);
        // More gold than the rest of the price, so the payment cannot stall before the purchase.
        CurrencyMgr.Instance.Gold = road.RoadLockMoney + 1000;
        int before = Effects.OneShotsStarted;
        // Drops effects waiting from the boot, so that the names counted below come from this
        // payment. OneShotsStarted is a running count and is compared with its value from before.
        Effects.TakeOneShots(new List<AudioClip>());
        Player.Position = road.PayZone.Owner.Position;
        StepSeconds(3f);
        Assert.Equal(ObjLook.Have, road.RoadLook);
        var names = Effects.OneShots.Select(c => c.Name).ToList();
        Assert.Equal(1, names.Count(n => n == GameSounds.Buy));
        int coins = names.Count(n => n == GameSounds.Coin);
        // Ten pay ticks at 0.1 s; a coin flies for 0.25 s, one at a time, and clinks as it leaves.
        Assert.InRange(coins, 3, 10);
        // IndexOf finds the first of each, so at least one coin must sound before the purchase
        // does.
        Assert.True(names.IndexOf(GameSounds.Coin) < names.IndexOf(GameSounds.Buy));
        Assert.True(Effects.OneShotsStarted > before);
    }

    [Fact]
    public void Standing_still_outside_every_zone_asks_for_no_effect()
    {
        Boot();
        Effects.TakeOneShots(new List<AudioClip>());
        Player.Position = new System.Numerics.Vector3(60f, 0f, 60f);
        StepSeconds(2f);
        Assert.Empty(Effects.OneShots);
    }

    [Fact]
    public void An_effect_started_with_the_sound_switched_off_is_asked_for_at_volume_0()
    {
        Boot();
        SettingsMgr.Instance.OpenSound = false;
        // The switch reaches the source's volume by the next frame, so one is stepped before the
        // effect is played.
        World.Step(Dt);
        GameSounds.Play(GameSounds.Sale);
        // The effect is still queued for the host; it is silent only because the source's volume
        // is 0.
        Assert.Equal(GameSounds.Sale, Effects.OneShots[^1].Name);
        Assert.Equal(0f, Effects.Volume);
    }

    [Fact]
    public void A_host_that_never_takes_the_effects_keeps_only_the_newest()
    {
        Boot();
        var clip = new AudioClip("x", 0.1f);
        // Nothing takes the effects here, so ten more than the limit must not make the list grow
        // past it.
        for (int i = 0; i < AudioSource.MaxWaiting + 10; i++) Effects.PlayOneShot(clip);
        Assert.Equal(AudioSource.MaxWaiting, Effects.OneShots.Count);
    }

    [Fact]
    public void Every_clip_is_made_in_code_with_its_length_and_a_sound_that_does_not_clip()
    {
        GameContent.Register(World.Assets);
        foreach (var name in GameSounds.Effects.Append(GameSounds.Music))
        {
            var clip = LocalAssetMgr.Instance.Load_Music(name)!;
            var s = clip.Samples!;
            Assert.Equal(SoundSynth.Rate, clip.SampleRate);
            // One sample of difference is allowed for rounding length times rate to a whole
            // number.
            Assert.Equal(clip.Length * SoundSynth.Rate, s.Length, 1.0);
            // The cast to int matters: Math.Abs on the short -32768 would throw. The lower bound
            // then rules out near silence, and the upper one stays below the 16-bit limit of
            // 32767.
            int peak = s.Max(v => Math.Abs((int)v));
            Assert.InRange(peak, 3000, 32000);
            // It starts and ends quietly (no click), apart from the music, which runs on around its loop.
            if (name != GameSounds.Music)
            {
                Assert.InRange(Math.Abs((int)s[0]), 0, 2000);
                Assert.InRange(Math.Abs((int)s[^1]), 0, 2000);
            }
        }
        // Making the clip again must give the same samples one by one, so the synthesis may not
        // depend on chance or on earlier calls.
        var again = SoundSynth.Make(GameSounds.Chop);
        Assert.Equal(LocalAssetMgr.Instance.Load_Music(GameSounds.Chop)!.Samples, again);
    }

    [Fact]
    public void A_clip_makes_its_samples_only_when_they_are_asked_for()
    {
        int made = 0;
        // The maker counts its calls: none at construction, one at the first read, and none after
        // that because the array is kept. 0.1 s at 8000 per second is 800 samples.
        var clip = new AudioClip("c", 0.1f, 8000, () => { made++; return new short[800]; });
        Assert.Equal(0, made);
        Assert.Equal(800, clip.Samples!.Length);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, made);
    }

    [Fact]
    public async Task A_clip_made_on_a_worker_thread_is_made_once_and_a_read_meanwhile_waits_for_it()
    {
        // The two events fix the order of the threads: started shows that the worker is inside the
        // maker, and release holds it there while the test looks at the unfinished clip.
        int made = 0;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var clip = new AudioClip("m", 1f, 8000, () =>
        {
            Interlocked.Increment(ref made);
            started.Set();
            release.Wait();
            return new short[8000];
        });
        Assert.False(clip.SamplesReady);
        clip.PrepareInBackground();
        // The second request comes while the first is pending or running and must not start
        // another making; the count of 1 at the end proves it.
        clip.PrepareInBackground();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the worker did not start making the samples");
        Assert.False(clip.SamplesReady);
        // The read runs in its own task because it blocks until the samples exist. Read on this
        // thread before release is set, it would wait forever.
        var reader = Task.Run(() => clip.Samples);
        release.Set();
        var samples = await reader;
        Assert.Equal(8000, samples!.Length);
        Assert.True(clip.SamplesReady);
        Assert.Same(samples, clip.Samples);
        Assert.Equal(1, made);
        // A clip without a maker has nothing to wait for and is ready from the start.
        Assert.True(new AudioClip("none", 1f).SamplesReady);
    }

    [Fact]
    public void A_clip_that_cannot_be_made_on_the_worker_says_why_where_it_is_read()
    {
        var clip = new AudioClip("bad", 1f, 8000, () => throw new InvalidDataException("no notes"));
        clip.PrepareInBackground();
        // Ready also turns true after a failure; otherwise a host that waits for it would never
        // get to the error.
        SpinWait.SpinUntil(() => clip.SamplesReady, TimeSpan.FromSeconds(30));
        Assert.True(clip.SamplesReady);
        // Throws requires the exact type, so the maker's exception must arrive as it was thrown,
        // not wrapped by the task.
        Assert.Equal("no notes", Assert.Throws<InvalidDataException>(() => clip.Samples).Message);
    }
}
