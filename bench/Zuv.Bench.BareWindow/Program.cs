using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Opens the window the desktop program opens on a machine drawing OpenGL on the CPU (size, flags
// without multisampling, audio device), shows one cleared frame, prints the marker the start-up pair
// waits for, and closes.
int w = args.Length > 0 && int.TryParse(args[0], out var a) ? a : 540;
int h = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 960;
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
RL.InitWindow(w, h, "Zuv");
RL.InitAudioDevice();
RL.SetTargetFPS(60);
RL.BeginDrawing();
RL.ClearBackground(Color.Black);
RL.EndDrawing();
Console.WriteLine("first frame shown");
Console.Out.Flush();
RL.CloseAudioDevice();
RL.CloseWindow();
