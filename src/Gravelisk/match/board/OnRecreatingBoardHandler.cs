using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A reshuffle of the board starts (On) or a verification that reshuffled or gave up has ended (Off).</summary>
public delegate void OnRecreatingBoardHandler(BoardHandler sender, ActivationStates state);
