using CloverSkillet.Balance;

// Plays seeded headless rounds with the built-in player at a few skill levels, on all cores, and
// writes a self-contained HTML report; with --versus, two title data sets side by side.
//   dotnet run -c Release --project tools/CloverSkillet.Balance -- --runs 200 --minutes 10 --title-data A.json [--versus B.json] --out DIR
if (args.Length > 0 && args[0] == Worker.Flag)
    return Worker.Run(Console.In, Console.Out);
return BalanceCommand.Run(args, Console.Out, Console.Error);
