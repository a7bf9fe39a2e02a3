using CloverSkillet.Desktop;
using Quillmere.Engine;

Debug.EchoToConsole = true;
return GameCommandLine.Create(GameRun.Run).Parse(args).Invoke();
