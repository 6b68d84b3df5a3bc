namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A board actor's task has ended; the number means something only for that kind of actor.</summary>
public delegate void OnTaskEndedHandler(BoardActorHandlerBase sender, int taskId);
