/*
 * Checks the victory scene's sequence: particles, music and applause start, and after five seconds
 * the music stops and the scene moves to its target state. The constructor puts a recording music
 * manager into the UiFramework before a scene is built, and Victory logs the root state changes in
 * _moves. The tests then run frames, 60 to the second, and compare those records. Broken particles
 * must only cost an error line, while a missing target state keeps the scene from leaving.
 */
using Engine.Logging;
using Engine.Particles;
using Gravelisk.Tests.Core.UI;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk.Scenes.InitialScene;

namespace Gravelisk.Tests.Scenes.Victory;

public sealed class VictorySceneControllerTests : IDisposable
{
    private readonly UiFramework _ui = new();
    private readonly SceneState _off = new("Off", 0), _on = new("On", 1), _leaving = new("Leaving", 8);
    private readonly RecordingMusicManager _music;
    private readonly List<string> _moves = [];

    public VictorySceneControllerTests() => _music = _ui.Framework.Add<RecordingMusicManager>("Music");

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The player is filled while its node is inactive, so its system is in place on activation.
    /// With PlayOnAwake off, a playing state seen later comes from the victory scene.
    /// </summary>
    private ParticlePlayer Particles(string name)
    {
        var player = _ui.Framework.Add<ParticlePlayer>(name, p => p.IsEnabled = false, active: false);
        var system = player.Node.AddComponent<ParticleSystem>(s => s.PlayOnAwake = false);
        player._particles = [system];
        player.Node.SetActive(true);
        return player;
    }

    private VictorySceneController Victory(ParticlePlayer?[]? particles, bool withTarget = true)
    {
        var victory = _ui.Framework.Add<VictorySceneController>("Victory", c =>
        {
            c._sceneStates = [new SceneStateBehaviourPair(_off), new SceneStateBehaviourPair(_on), new SceneStateBehaviourPair(_leaving)];
            c._targetStateOnEnd = withTarget ? _leaving : null;
            c._victoryClip = new MusicClipDefinition();
            c._clapsClip = new SoundClipDefinition();
            c._particles = particles;
        });
        // Subscribed before any frame runs, so the first change to On is recorded too. An entry is
        // the state's name and its code, such as "On 0".
        victory.OnRootSceneStateChangedEvent += (_, state, _, code) => _moves.Add($"{state!.Name} {code}");
        return victory;
    }

    [Fact]
    public void The_particles_then_the_music_then_the_applause_start_and_five_seconds_later_the_music_stops_and_the_scene_leaves()
    {
        var sparks = Particles("Sparks");
        var victory = Victory([sparks]);

        _ui.Framework.Frames(5);

        Assert.Equal(AudioPlayBackStates.Playing, sparks.PlayBackState);
        Assert.Equal([victory._victoryClip], _music.Played);
        Assert.Equal([victory._clapsClip], _ui.Sounds.Played);
        Assert.Equal(["On 0"], _moves);

        // With the 5 frames above this makes about 287, or 4.8 seconds; the 30 frames further down
        // carry it past the 300 of five seconds.
        _ui.Framework.Frames((int)(4.7f * 60));
        Assert.Equal(["On 0"], _moves);
        // Earlier stops may already be counted, so only the rise by one is compared.
        var stops = _music.Stops;
        _ui.Framework.Frames(30);
        Assert.Equal(["On 0", "Leaving 0"], _moves);
        Assert.Equal(stops + 1, _music.Stops);

        // The effects go on to the end of the scene.
        Assert.Equal(AudioPlayBackStates.Playing, sparks.PlayBackState);
    }

    public static TheoryData<string> BrokenParticles => new() { "none", "a missing entry", "a destroyed entry" };

    [Theory]
    [MemberData(nameof(BrokenParticles))]
    public void Particles_not_properly_set_are_told_and_the_scene_still_leaves_after_five_seconds(string broken)
    {
        var sparks = Particles("Sparks");
        var gone = Particles("Gone");
        // Leaves a reference that is not null but whose object is destroyed, a different case from
        // the null entry.
        Engine.Objects.EngineObject.DestroyImmediate(gone.Node);
        Victory(broken switch
        {
            "none" => null,
            "a missing entry" => [sparks, null],
            _ => [gone, sparks],
        });

        _ui.Framework.Frames((int)(5.3f * 60));

        Assert.Single(_ui.Framework.Lines(LogLevel.Error), l => l.Contains("Particles are not properly set on 'VictorySceneController'", StringComparison.Ordinal));
        Assert.Equal(["On 0", "Leaving 0"], _moves);
        // A broken entry does not keep its neighbour from playing, whether it comes before or
        // after it. In the "none" case the sparks were not handed to the scene and stay stopped.
        Assert.Equal(broken == "none" ? AudioPlayBackStates.Stopped : AudioPlayBackStates.Playing, sparks.PlayBackState);
    }

    [Fact]
    public void Without_a_target_state_the_scene_is_not_wired_and_never_leaves()
    {
        Victory([Particles("Sparks")], withTarget: false);

        // Eight seconds, well past the five after which a wired scene would have left.
        _ui.Framework.Frames(8 * 60);

        Assert.Single(_ui.Framework.Lines(LogLevel.Error), l => l.Contains("No target state has been set on 'VictorySceneController'", StringComparison.Ordinal));
        Assert.DoesNotContain("Leaving 0", _moves);
    }

    /// <summary>
    /// The overrides only record and do not call the base class, so no clip is really played or
    /// stopped.
    /// </summary>
    private sealed class RecordingMusicManager : MusicManager
    {
        public List<MusicClipDefinition?> Played { get; } = [];

        public int Stops { get; private set; }

        public override void Play(MusicClipDefinition? clip) => Played.Add(clip);

        public override void Stop() => Stops++;
    }
}
