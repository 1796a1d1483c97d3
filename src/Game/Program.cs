/*
 * Parses the arguments and returns the exit code: 2 for bad options, 0 after help, otherwise
 * GameHost's result.
 */
using Game;

var options = GameOptions.Parse(args, out string error);
if (options is null)
{
    Console.Error.WriteLine($"lantern_hop: {error}");
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}
return new GameHost(options).Run();
