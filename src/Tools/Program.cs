// Passes the arguments and console writers on; the result becomes the exit code.
return await Tools.ToolCommands.RunAsync(args, Console.Out, Console.Error);
