/*
 * Loads the game's data into a headless engine host and judges the outcome by the host's log and
 * its asset store. The constructor attaches the memory sink before a test calls GameData.Load, so
 * complaints made while loading are caught. One test examines the shipped assets, and the other
 * adds a clip with a bad sprite name.
 */
using Engine.Animation;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Game;

public sealed class GameDataTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });
    private readonly MemoryLogSink _log = new();

    public GameDataTests() => _host.Log.AddSink(_log);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_data_loads_without_a_complaint_and_every_piece_animation_returns_to_idle()
    {
        GameData.Load(_host);

        Assert.DoesNotContain(_log.Records, r => r.Level != LogLevel.Information);
        foreach (var id in new[] { "panel", "button_pop", "piece", "splash" })
        {
            Assert.True(_host.DataAssets.Find<AnimatorController>(id)?.IsUsable, id);
        }

        // The board's actors see an animation end only when the controller is back in "Idle" on layer 0.
        var piece = _host.DataAssets.Find<AnimatorController>("piece")!.Layers[0];
        Assert.Equal("Idle", piece.DefaultState);
        Assert.All(piece.States.Where(s => s.Name != "Idle"), s => Assert.Contains(s.Transitions, t => t.To == "Idle" && t.HasExitTime));
    }

    /// <summary>
    /// The values carry their own quotes because they are pasted into the JSON as they stand, so 3
    /// arrives as a number and not as text.
    /// </summary>
    [Theory]
    [InlineData("\"../secret\"")]
    [InlineData("\"Item_1\"")]
    [InlineData("3")]
    public void A_sprite_is_named_by_its_file_under_the_sprites_folder_and_nothing_else(string sprite)
    {
        GameData.Load(_host);
        // Drops the records of the normal load, so that the single record expected below is the
        // bad clip's.
        _log.Clear();
        _host.DataAssets.Load([("bad.json", $$"""{ "type": "AnimationClip", "assets": [{ "id": "bad", "sprites": [{ "keys": [[0, {{sprite}}]] }] }] }""")]);

        Assert.Contains("field 'sprites[0].keys[0]'", Assert.Single(_log.Records).Message, StringComparison.Ordinal);
        Assert.Null(_host.DataAssets.Find<AnimationClip>("bad"));
    }
}
