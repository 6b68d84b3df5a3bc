/*
 * Starts the panels test scene on a preferences file written beforehand, changes one switch and
 * reads the file back after the host has closed. The stored values differ from one another, so a
 * profile that began from defaults would show up as a lost music or language setting.
 */
using Engine.Platform;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Scenes.DevPanels;

namespace Gravelisk.Tests.Scenes;

/// <summary>The panels test keeps what its switches change over what the preferences held, not over defaults.</summary>
public sealed class PanelsTestProfilesTests
{
    [Fact]
    public void The_panels_test_reads_the_preferences_first_so_a_switch_it_changes_keeps_the_others_stored()
    {
        var folder = Directory.CreateTempSubdirectory("gravelisk-panels-prefs-").FullName;
        var preferences = Path.Combine(folder, FileKeyValueStore.DefaultFileName);
        File.WriteAllText(preferences, """{"ProfileVersion": "1.2.0.0", "IsMusicMuted": 1, "IsSoundMuted": 0, "IsVoiceMuted": 0, "LocalizationId": 4}""");
        try
        {
            using (var game = new GameSceneHost(PanelsTestSceneBuilder.SceneName, persistentDataPath: folder))
            {
                var device = game.Host.Scenes.FindFirstObjectOfType<Orvandel.Gravelisk.Profiles.DeviceProfiler>()!;
                for (var i = 0; i < 120 && device.TaskState != ProfileControllerBase.TaskStates.Idle || !device.HasEndedLoadAttempt; i++)
                {
                    game.Host.RunFrames(1);
                }

                // True only if the file was read: it is the one mute switch stored as 1.
                Assert.True(device.Data.IsMusicAudioMuted);

                // As the pause panel's sound switch does.
                device.Data.IsSoundAudioMuted = true;
            }

            // Read after the using block, because no frame runs after the change and the write
            // comes with the host's disposal.
            var written = File.ReadAllText(preferences);
            Assert.Contains("\"IsMusicMuted\": 1", written, StringComparison.Ordinal);
            Assert.Contains("\"IsSoundMuted\": 1", written, StringComparison.Ordinal);
            // Nothing in the test touches the language, so its stored value has to survive the
            // write.
            Assert.Contains("\"LocalizationId\": 4", written, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
