/*
 * Checks that a sound output keeps the device to itself while it serves, and gives it up when the
 * host that uses it is disposed.
 */
using Engine.Desktop.Audio;
using Engine.Loop;
using Engine.Time;

namespace Engine.Desktop.Tests.Audio;

public sealed class RaylibAudioOutputTests
{
    [SoundDeviceFact]
    public void ARefusedSecondOutputLeavesTheOpenOneServingWhenDisposed()
    {
        SoundDeviceFactAttribute.UseNullDevice();
        var first = new RaylibAudioOutput();
        using (var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), AudioOutput = first }))
        {
            Assert.False(host.Audio.IsSilent);
            Assert.True(first.IsServing);

            var second = new RaylibAudioOutput();
            // The second output is refused while the first holds the device; disposing it next
            // must not close a device it never opened.
            Assert.Throws<InvalidOperationException>(() => second.Open(host.Audio.Renderer));
            second.Dispose();

            Assert.True(first.IsServing);
        }

        // Leaving the using block disposed the host, which also ended its output.
        Assert.False(first.IsServing);

        // The device was closed with the first output, so another can open it again.
        var third = new RaylibAudioOutput();
        using var again = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), AudioOutput = third });
        Assert.True(third.IsServing);
    }
}
