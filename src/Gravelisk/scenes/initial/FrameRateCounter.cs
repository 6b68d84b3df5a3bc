using System.Globalization;
using Engine.UI;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>An on-screen frame-rate counter: while enabled its label shows the frames per second, counted in real time and refreshed twice a second; disabled, it shows nothing.</summary>
public sealed class FrameRateCounter : ControllerBase
{
    public const float RefreshSeconds = 0.5f;

    internal Label? _label;

    private int _frames;
    private float _elapsed;

    public override bool IsEnabled
    {
        get => base.IsEnabled;
        set
        {
            base.IsEnabled = value;
            if (_label is { } label && Exists(label))
            {
                label.Enabled = value;
            }
        }
    }

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnDestroyExecuting() => _label = null;

    protected override void OnUpdateExecuting()
    {
        _frames++;
        _elapsed += Host.Time.UnscaledDeltaTime;
        if (_elapsed < RefreshSeconds || _label is not { } label || !Exists(label))
        {
            return;
        }

        label.Text = string.Format(CultureInfo.InvariantCulture, "{0:F0} fps", _frames / _elapsed);
        _frames = 0;
        _elapsed = 0f;
    }
}
