
// Not SkyVolley.Tests.Audio: that namespace would hide the engine's static Audio class.
namespace SkyVolley.Tests.Sound;

/// <summary>
/// Tests the game's sound calls through NullAudioOutput, which plays nothing but records what was
/// asked of it: PlayCount for sounds let through, SilencedCount for those the engine switch
/// stopped, and the last clip and pitch. GameSounds is static and reaches the output of the running
/// host, so each test starts its own host before making a sound.
/// </summary>
public class GameSoundsTests
{
    /// <summary>
    /// Pairs each effect method with the name of the clip it must play. A new effect needs a row
    /// here and a case in Invoke.
    /// </summary>
    public static TheoryData<string, string> Effects() => new()
    {
        { nameof(GameSounds.PlayShot), "shot" },
        { nameof(GameSounds.PlayBodyHit), "bodyHit" },
        { nameof(GameSounds.PlayHeadshot), "headshot" },
        { nameof(GameSounds.PlayExplosion), "explosion" },
        { nameof(GameSounds.PlayRopeCut), "ropeCut" },
        { nameof(GameSounds.PlaySlowMotionStart), "slowMotionStart" },
        { nameof(GameSounds.PlaySlowMotionEnd), "slowMotionEnd" },
        { nameof(GameSounds.PlayStarPop), "starPop" },
        { nameof(GameSounds.PlayButtonPress), "buttonPress" },
    };

    /// <summary>
    /// Turns the method name from the theory data into a direct call. Names are passed because they
    /// are readable in test results; one without a case throws, so a forgotten entry cannot pass as
    /// silence.
    /// </summary>
    private static void Invoke(string method)
    {
        switch (method)
        {
            case nameof(GameSounds.PlayShot): GameSounds.PlayShot(); break;
            case nameof(GameSounds.PlayBodyHit): GameSounds.PlayBodyHit(); break;
            case nameof(GameSounds.PlayHeadshot): GameSounds.PlayHeadshot(); break;
            case nameof(GameSounds.PlayExplosion): GameSounds.PlayExplosion(); break;
            case nameof(GameSounds.PlayRopeCut): GameSounds.PlayRopeCut(); break;
            case nameof(GameSounds.PlaySlowMotionStart): GameSounds.PlaySlowMotionStart(); break;
            case nameof(GameSounds.PlaySlowMotionEnd): GameSounds.PlaySlowMotionEnd(); break;
            case nameof(GameSounds.PlayStarPop): GameSounds.PlayStarPop(); break;
            case nameof(GameSounds.PlayButtonPress): GameSounds.PlayButtonPress(); break;
            default: throw new ArgumentException(method);
        }
    }

    /// <summary>
    /// Starts a host whose scene holds the ApplicationController, the object that carries the
    /// soundEnabled setting.
    /// </summary>
    private static HeadlessHost StartWithSettings() =>
        HeadlessHost.Start(scene: () => new GameObject("ApplicationController").AddComponent<ApplicationController>());

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_plays_its_own_clip_once_while_the_switch_is_on_and_nothing_while_it_is_off(string method, string clipName)
    {
        using var host = StartWithSettings();
        var output = (NullAudioOutput)host.Context.Audio;

        Invoke(method);
        Assert.Equal(1, output.PlayCount);
        // With one play in total and one of this clip, the effect can have triggered no second
        // sound.
        Assert.Equal(1, output.CountOf(clipName));
        Assert.Equal(clipName, output.LastClip!.Name);
        Assert.Contains(output.LastClip, GameSounds.Clips.All);

        ApplicationController.instance.soundEnabled = false;
        Invoke(method);
        // Switched off, the game does not even ask the output.
        Assert.Equal((1, 0), (output.PlayCount, output.SilencedCount));
    }

    /// <summary>
    /// Absent counts as on, so sound works before a setting was ever stored. Any stored number
    /// other than 1, such as 5, counts as off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void The_switch_is_on_only_when_stored_as_1_or_absent_with_or_without_the_settings_object(int? stored, bool on)
    {
        using (var host = StartWithSettings())
        {
            // Stored after the host has started, so the value must be picked up when the sound is
            // played.
            if (stored is { } value) Prefs.SetInt("soundEnabled", value);
            GameSounds.PlayExplosion();
            Assert.Equal(on ? 1 : 0, ((NullAudioOutput)host.Context.Audio).PlayCount);
        }
        // Without an ApplicationController the answer has to come from the stored preference
        // itself, under the same rule.
        using (var bare = HeadlessHost.Start())
        {
            if (stored is { } value) Prefs.SetInt("soundEnabled", value);
            Assert.Equal(on, GameSounds.IsSoundOn);
        }
    }

    [Fact]
    public void The_engine_master_switch_silences_the_game_too()
    {
        using var host = StartWithSettings();
        Engine.Audio.Audio.enabled = false;
        GameSounds.PlayShot();
        var output = (NullAudioOutput)host.Context.Audio;
        // The opposite of the game's own switch: the request does reach the output, which counts
        // it as silenced and plays nothing.
        Assert.Equal((0, 1), (output.PlayCount, output.SilencedCount));
    }

    [Fact]
    public void A_chain_of_blasts_in_one_frame_is_one_sound_and_the_next_frame_sounds_again()
    {
        using var host = StartWithSettings();
        var output = (NullAudioOutput)host.Context.Audio;

        // Three blasts and two body hits in one frame give one sound of each. The gate is kept per
        // effect, since the blast does not swallow the body hit.
        for (int i = 0; i < 3; i++) GameSounds.PlayExplosion();
        GameSounds.PlayBodyHit();
        GameSounds.PlayBodyHit();
        Assert.Equal((1, 1), (output.CountOf("explosion"), output.CountOf("bodyHit")));

        // Moves to the next frame, which opens the gate.
        host.Tick();
        GameSounds.PlayExplosion();
        GameSounds.PlayShot();
        GameSounds.PlayShot();
        // The second explosion comes from the new frame. Both shots count although they share a
        // frame, so shots are not gated.
        Assert.Equal((2, 2), (output.CountOf("explosion"), output.CountOf("shot")));

        // A new context starts again at frame 0: its first blast is not taken for a repeat.
        using var next = StartWithSettings();
        GameSounds.PlayExplosion();
        Assert.Equal(1, ((NullAudioOutput)next.Context.Audio).CountOf("explosion"));
    }

    [Fact]
    public void Stars_of_a_row_rise_in_pitch_and_a_burst_of_shots_varies_its_pitch()
    {
        using var host = StartWithSettings();
        var output = (NullAudioOutput)host.Context.Audio;

        var stars = new float[3];
        // The pitch is read right after each pop because the output remembers just the last one.
        // The argument is the star's place in the row, starting at 0.
        for (int i = 0; i < 3; i++) { GameSounds.PlayStarPop(i); stars[i] = output.LastPitch; }
        Assert.True(stars[0] < stars[1] && stars[1] < stars[2]);

        var shots = new HashSet<float>();
        for (int i = 0; i < 5; i++) { GameSounds.PlayShot(); shots.Add(output.LastPitch); }
        // The variation may repeat a value, so two different pitches among five shots are enough;
        // each stays within a tenth of normal.
        Assert.True(shots.Count > 1);
        foreach (var p in shots) Assert.InRange(p, 0.9f, 1.1f);
    }

    [Fact]
    public void The_worlds_sounds_are_pitched_down_while_the_world_is_slowed_and_the_interfaces_are_not()
    {
        using var host = StartWithSettings();
        var output = (NullAudioOutput)host.Context.Audio;
        try
        {
            // The time scale is static and would outlast the host, so the finally block sets it
            // back to 1 for the tests that follow.
            GameController.currentTimeScale = 1f;
            GameSounds.PlayExplosion();
            Assert.Equal(1f, output.LastPitch);
            GameController.currentTimeScale = 0.03f;
            host.Tick(); // the explosion's one-a-frame gate opens again
            GameSounds.PlayExplosion();
            // At a scale of 0.03 the pitch is SlowMotionPitch, a fixed value and not the time
            // scale itself.
            Assert.Equal(GameSounds.SlowMotionPitch, output.LastPitch, 3);
            GameSounds.PlayShot();
            // The shot's own variation is multiplied onto the slowed pitch, so its range shrinks
            // by the same factor.
            Assert.InRange(output.LastPitch, GameSounds.SlowMotionPitch * 0.9f, GameSounds.SlowMotionPitch * 1.1f);
            // A button belongs to the interface and keeps pitch 1 while the world is still slowed.
            GameSounds.PlayButtonPress();
            Assert.Equal(1f, output.LastPitch);
        }
        finally { GameController.currentTimeScale = 1f; }
    }

    [Fact]
    public void Every_clip_is_short_audible_unclipped_and_synthesized_the_same_every_time()
    {
        var clips = GameSounds.Clips;
        // A second, separate synthesis of all clips, compared sample by sample below; random noise
        // without a fixed seed would make the two differ.
        var again = new GameSoundClips();

        Assert.Equal(9, clips.All.Count);
        Assert.Equal(9, clips.All.Select(c => c.Name).Distinct().Count());
        for (int i = 0; i < clips.All.Count; i++)
        {
            var clip = clips.All[i];
            Assert.InRange(clip.Duration, 0.03f, 1.2f);
            // The lower bound keeps a clip from being too faint, and the upper one keeps its
            // samples within full scale, beyond which they would clip.
            Assert.InRange(clip.Peak, 0.5f, 1f);
            Assert.True(clip.Samples.SequenceEqual(again.All[i].Samples), $"'{clip.Name}' differs between two builds.");
        }
        // Weighty effects last longer than a click.
        Assert.True(clips.Explosion.Duration > clips.Shot.Duration);
        // Together with the line above this fixes the order button, shot, explosion from shortest
        // to longest.
        Assert.True(clips.ButtonPress.Duration < clips.Shot.Duration);
    }
}
