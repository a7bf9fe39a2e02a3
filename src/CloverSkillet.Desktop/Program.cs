using CloverSkillet.Desktop;
using Quillmere.Engine;

Debug.EchoToConsole = true;
StartupTrace.Mark("main");
return GameCommandLine.Create(GameRun.Run).Parse(args).Invoke();
