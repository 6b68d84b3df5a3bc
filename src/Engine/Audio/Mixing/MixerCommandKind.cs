/*
 * Selects the change MixerCore applies; voice kinds except StartVoice are ignored once the slot's
 * generation differs.
 */
namespace Engine.Audio.Mixing;

internal enum MixerCommandKind : byte
{
    StartVoice = 0,
    StopVoice = 1,
    PauseVoice = 2,
    ResumeVoice = 3,
    SetVoiceGain = 4,
    SetVoiceLoop = 5,
    SeekVoice = 6,
    SetVoiceGroup = 7,
    AddGroup = 8,
    SetGroupGain = 9,
    SetVoiceRate = 10,
}
