namespace Engine.Audio.Mixing;

/// <summary>One change from the main thread to the audio thread. Fields are used by kind.</summary>
internal struct MixerCommand
{
    public MixerCommandKind Kind;
    public int Target;
    public int Generation;
    public int Value;
    public int Value2;
    public int Group;
    public float Gain;
    public float Rate;
    public bool Flag;
    public bool Paused;
    public bool RampIn;
    public float[]? Data;
    public short[]? Samples;
    public AudioStream? Stream;
}
