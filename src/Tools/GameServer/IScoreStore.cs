namespace Tools;

/// <summary>Where the game server keeps its players and their best scores.</summary>
/// <remarks>
/// Every client's task calls one store at once. Ranking: best score first, ties by earlier submission; a score equal
/// to the player's best keeps the earlier submission, so a player never drops behind a tie by repeating it.
/// A call that fails on the database throws a <see cref="System.Data.Common.DbException"/> or a
/// <see cref="ScoreStoreException"/>; a store on a database returns only once what it was given is where a restart
/// finds it.
/// </remarks>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>Where the store is, for the log: a file, or a database address with its password masked.</summary>
    string Description { get; }

    /// <summary>The id of the name, a new one when the name is new; the same name always gets the same id.</summary>
    Task<int> IdOfAsync(string name, CancellationToken cancel);

    /// <summary>Keeps the score if it beats the player's best and returns the 1-based rank of that best.</summary>
    Task<int> SubmitAsync(int playerId, int score, CancellationToken cancel);

    /// <summary>Up to ten best scores with their players' names, in ranking order.</summary>
    Task<IReadOnlyList<(string Name, int Score)>> TopTenAsync(CancellationToken cancel);
}
