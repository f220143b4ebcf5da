using Raylib_cs;

// The floor of a launch: the least a Raylib-cs program does to put a first frame on the screen (open the
// same window the game opens, clear it, present it) and then close. The game's launch is timed against
// this in the same run; see README.md beside this file.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Sky Quarry");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
