using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.UI;
using Gravelisk.Tests.Core.UI;
using Orvandel.Core.Audio;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>
/// The interface framework with a voice manager that records what it is asked to say, and builders of
/// the bubble and of localized texts and voices, for the match's panels.
/// </summary>
internal sealed class PanelsRig : IDisposable
{
    public PanelsRig()
    {
        Ui = new UiFramework();
        Voices = Ui.Framework.Add<RecordingVoiceManager>("Voices");
        Ui.Framework.Frames();
    }

    public UiFramework Ui { get; }

    public RecordingVoiceManager Voices { get; }

    public List<SoundClipDefinition?> Sounds => Ui.Sounds.Played;

    /// <summary>A text whose only entry is current: <paramref name="raw"/> in every language.</summary>
    public static LocalizationTextSetup Text(string name, string raw)
    {
        var setup = new LocalizationTextSetup
        {
            Name = name,
            _defaultData = new LocalizationTextSetup.LocalizedText { RawText = raw },
        };
        setup.SetLocalization(null);
        return setup;
    }

    /// <summary>A voice definition that holds a (silent) clip, as the panels' checks want.</summary>
    public SoundClipDefinition Voice(string name) => new() { Clip = Ui.Framework.Host.Audio.CreateClip(name, new float[2], 1, 22050) };

    public static SoundPool Pool(params SoundClipDefinition[] clips)
    {
        var pool = new SoundPool();
        foreach (var clip in clips)
        {
            pool.Add(new SoundPoolEntry { Clip = clip });
        }

        pool.Initialize();
        return pool;
    }

    public static MatchMessagePanelController.MessageDefinition Message(string raw, float duration = 1f, SoundClipDefinition? voice = null)
        => new(duration) { Text = raw.Length == 0 ? null : Text(raw, raw), Clip = voice };

    /// <summary>A bubble under the canvas with a label and the small panel animation, hidden until shown.</summary>
    public (MatchMessagePanelController Bubble, Label Field) Bubble(SoundPool? appear = null, SoundPool? disappear = null)
    {
        var node = new SceneNode("Bubble");
        node.SetParent(Ui.Canvas.Node);
        node.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(200f, 80f));
        var field = node.AddChild("Text").AddComponent<Label>();
        node.AddComponent<Animator>(a => a.Controller = PanelAnimation.Controller());
        var bubble = node.AddComponent<MatchMessagePanelController>(b =>
        {
            b._messageField = field;
            b._appear._sounds = appear;
            b._disappear._sounds = disappear;
        });
        Ui.Framework.Frames();
        node.SetActive(false);
        return (bubble, field);
    }

    public void Frames(int count = 1) => Ui.Framework.Frames(count);

    public void Dispose() => Ui.Dispose();

    internal sealed class RecordingVoiceManager : VoiceManager
    {
        public List<SoundClipDefinition?> Said { get; } = [];

        public override void Play(SoundClipDefinition? clip) => Said.Add(clip);
    }
}
