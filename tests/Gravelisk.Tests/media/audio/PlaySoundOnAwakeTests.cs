/*
 * Checks that PlaySoundOnAwake picks a pool entry by idSound and passes it to the sound manager,
 * which makes it audible within a few frames, and that it stays quiet without a manager or pool.
 */
using Orvandel.Core.Audio;

namespace Gravelisk.Tests.Media.Audio;

public sealed class PlaySoundOnAwakeTests
{
    /// <summary>
    /// An id of 2 plays the second entry, Entries[1], at level 0.2; -1 plays nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 0.2f)]
    [InlineData(-1, 0f)]
    public void TheSoundIsPickedAFrameAfterCreationAndQueuedAFrameLater(int idSound, float heard)
    {
        using var rig = new AudioRig();
        var sounds = rig.Sounds();
        var pool = new SoundPool();
        pool.Add(new SoundPoolEntry { Weight = 1, Clip = AudioRig.Definition(rig.Level(0.1f)) });
        pool.Add(new SoundPoolEntry { Weight = 1, Clip = AudioRig.Definition(rig.Level(0.2f)) });

        rig.Framework.Add<PlaySoundOnAwake>("chime", p =>
        {
            p.idSound = idSound;
            p._sounds = pool;
        });
        var levels = rig.Frames(6);

        // The third frame is still silent, since picking, queueing and the manager's own pass come
        // one after another.
        Assert.Equal(0f, levels[2]);
        Assert.Equal(heard, levels[^1], 1e-4f);
        Assert.Equal(idSound >= 0 ? pool.Entries[1].Clip : null, sounds.Clip);
    }

    [Fact]
    public void WithoutASoundManagerOrAPoolNothingPlays()
    {
        using var rig = new AudioRig();
        // Neither a sound manager nor a pool exists here; the component must cope without taking a
        // voice or logging an error.
        rig.Framework.Add<PlaySoundOnAwake>("chime", p => p.idSound = 0);

        rig.Frames(5);

        Assert.Equal(0, rig.Host.Audio.VoicesInUse);
        Assert.Empty(rig.Records(Engine.Logging.LogLevel.Error));
    }
}
