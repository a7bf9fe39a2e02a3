/*
 * Hands GameRun.Run to the command line as its handler; Invoke's result becomes the process exit
 * code.
 */
using CloverSkillet.Desktop;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;

Debug.EchoToConsole = true;
StartupTrace.Mark("main");
NativeHeap.Configure();
return GameCommandLine.Create(GameRun.Run).Parse(args).Invoke();
