/*
 * Checks the data classes that describe animator parameters, states and clips: how they normalise
 * values and names, how they mark clips, and how a parameter drives a real animator. Values can
 * arrive in three ways, through constructors and setters, through the data loader, or by writing a
 * raw field, and the tests cover each of them. The FrameworkHost field supplies the log in which
 * warnings are counted, the data loader and the scene for the animator.
 */
using Engine.Animation;
using Engine.Logging;
using Gravelisk.Tests.Core;
using Orvandel.Core;

namespace Gravelisk.Tests.Media.Animation;

public sealed class AnimatorDefinitionTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A Trigger drops its value. A Boolean becomes 1 for 1.5 but 0 for 0.9 and -3, so being
    /// non-zero is not enough. An Int is cut towards zero, which turns -2.7 into -2 and not -3.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterTypes.Trigger, 5f, 0f)]
    [InlineData(AnimatorParameterTypes.Boolean, 0.9f, 0f)]
    [InlineData(AnimatorParameterTypes.Boolean, 1.5f, 1f)]
    [InlineData(AnimatorParameterTypes.Boolean, -3f, 0f)]
    [InlineData(AnimatorParameterTypes.Int, -2.7f, -2f)]
    [InlineData(AnimatorParameterTypes.Float, -2.7f, -2.7f)]
    public void A_parameter_keeps_its_value_in_the_form_of_its_type(AnimatorParameterTypes type, float value, float expected)
    {
        Assert.Equal(expected, new AnimatorParameter("P", type, value).Value);
    }

    [Fact]
    public void A_parameter_name_loses_its_leading_blanks_and_is_hashed_as_the_controller_hashes_it()
    {
        var parameter = new AnimatorParameter("  LetAppear", AnimatorParameterTypes.Trigger, 5f);

        Assert.Equal("LetAppear", parameter.Name);
        Assert.Equal(Animator.StringToHash("LetAppear"), parameter.IdHash);
        // No particle set was given, and -1 stands for none because 0 is already a valid set.
        Assert.Equal(-1, parameter.ParticleSetId);
        Assert.Equal("LetAppear", parameter.ToString());
    }

    [Fact]
    public void A_missing_name_is_reported_only_when_set_later()
    {
        // The constructor takes null quietly and stores an empty name; the same null through the
        // setter below logs a warning.
        var parameter = new AnimatorParameter(null, AnimatorParameterTypes.Float, 1f);
        Assert.Equal(string.Empty, parameter.Name);
        Assert.Equal(Animator.StringToHash(string.Empty), parameter.IdHash);
        Assert.Equal("<none>", parameter.ToString());
        Assert.Empty(_host.Lines(LogLevel.Warning));

        parameter.Name = null!;

        Assert.EndsWith("An invalid id has been passed to 'AnimatorParameter'.", Assert.Single(_host.Lines(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void Changing_the_type_keeps_the_value_until_it_is_set_again()
    {
        // The initializer runs after the constructor, so 2.5 is stored as a Float and the type
        // becomes Int afterwards without converting it.
        var parameter = new AnimatorParameter("Speed", AnimatorParameterTypes.Float, 2.5f) { Type = AnimatorParameterTypes.Int };
        Assert.Equal(2.5f, parameter.Value);

        // Setting the same number again is what applies the Int rule and cuts 2.5 to 2.
        parameter.Value = 2.5f;
        Assert.Equal(2f, parameter.Value);

        // A Trigger reads 0 at once, without the value being set again.
        parameter.Type = AnimatorParameterTypes.Trigger;
        Assert.Equal(0f, parameter.Value);
    }

    [Fact]
    public void A_state_definition_raises_its_layer_to_zero_and_keeps_trailing_blanks()
    {
        // Only the leading blank goes, and the hash is taken from the trimmed name "Idle " with
        // its trailing blank, so name and hash stay in step.
        var state = new AnimatorStateDefinition(-1, " Idle ");

        Assert.Equal(0, state.LayerId);
        Assert.Equal("Idle ", state.Name);
        Assert.Equal(Animator.StringToHash("Idle "), state.StateHash);
    }

    [Fact]
    public void Clip_definitions_mark_their_clips_for_the_component_that_plays_them()
    {
        var clip = new AnimationClip("logo");
        // A negative wait is raised to 0, and the name stays empty until a clip supplies one.
        var legacy = new LegacyAnimationClipDefinition { Wait = -2f };
        Assert.Equal(string.Empty, legacy.Name);
        Assert.Equal(0f, legacy.Wait);
        Assert.Equal(QueueMode.PlayNow, legacy.QueueMode);

        legacy.Clip = clip;
        Assert.True(clip.IsLegacy);
        Assert.Equal("logo", legacy.Name);

        // The object is created only for the effect of its Clip setter, which takes back the
        // legacy mark that the other definition put on the same clip.
        new AnimatorClipDefinition { Clip = clip };
        Assert.False(clip.IsLegacy);
    }

    [Fact]
    public void Definitions_read_from_data_come_out_as_their_setters_would_make_them()
    {
        _host.Host.DataAssets.RegisterType<DefinitionHolder>("Holder");
        // The JSON keys are the names of the backing fields, and its values are deliberately
        // untidy: leading blanks, 1.7 for a Boolean and a negative layer. The hashes are not in
        // the data, so they have to be derived on loading.
        _host.Host.DataAssets.Load([("holder.json", """
            { "type": "Holder", "assets": [{ "id": "h",
              "_parameter": { "_name": "  LetBlink", "_type": "Boolean", "_value": 1.7, "_particleSetId": 0 },
              "_state": { "_layerId": -4, "_stateName": " Idle" } }] }
            """)]);

        var holder = _host.Host.DataAssets.Find<DefinitionHolder>("h")!;
        Assert.Equal(("LetBlink", 1f, 0), (holder._parameter!.Name, holder._parameter.Value, holder._parameter.ParticleSetId));
        Assert.Equal(Animator.StringToHash("LetBlink"), holder._parameter.IdHash);
        Assert.Equal((0, "Idle", Animator.StringToHash("Idle")), (holder._state!.LayerId, holder._state.Name, holder._state.StateHash));
    }

    /// <summary>
    /// The Trigger row carries 0 and still expects 1: applying a trigger sets it whatever its value
    /// is.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterTypes.Boolean, 0.9f, "Flag", 0f)]
    [InlineData(AnimatorParameterTypes.Boolean, 1.5f, "Flag", 1f)]
    [InlineData(AnimatorParameterTypes.Int, -2.7f, "Count", -2f)]
    [InlineData(AnimatorParameterTypes.Float, 0.25f, "Level", 0.25f)]
    [InlineData(AnimatorParameterTypes.Trigger, 0f, "Go", 1f)]
    public void SetParameter_drives_the_controller_parameter_as_its_type_says(AnimatorParameterTypes type, float value, string name, float expected)
    {
        // The four names match the name column of the rows, so each row finds a controller
        // parameter of its own type.
        var controller = new AnimatorController();
        controller.AddParameter("Flag", AnimatorParameterType.Bool);
        controller.AddParameter("Count", AnimatorParameterType.Int);
        controller.AddParameter("Level", AnimatorParameterType.Float);
        controller.AddParameter("Go", AnimatorParameterType.Trigger);
        controller.AddLayer("Base").States.Add(new AnimatorState { Name = "Rest" });
        var animator = _host.Add<Animator>("Animated", a => a.Controller = controller);

        // Raw values reach it as well as normalised ones: the field may hold what the editor wrote.
        animator.SetParameter(new AnimatorParameter(name, type, 0f) { _value = value });

        // GetFloat is used to read parameters of all four types, so one assertion serves every
        // row.
        Assert.Equal(expected, animator.GetFloat(name));
        Assert.Empty(_host.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Gives the loader an asset type to fill; the field names have to match the keys in the test's
    /// JSON.
    /// </summary>
    internal sealed class DefinitionHolder : Engine.Objects.DataAsset
    {
#pragma warning disable CS0649 // Set by the loader.
        internal AnimatorParameter? _parameter;
        internal AnimatorStateDefinition? _state;
#pragma warning restore CS0649
    }
}
