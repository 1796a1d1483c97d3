return await Tools.ToolCommands.RunAsync(args);
