using Raylib_cs;

// Opens a 540x960 window, presents one cleared frame and exits: the floor under the game's start-up.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.DrawText("first frame", 20, 20, 40, Color.White);
Raylib.EndDrawing();
Console.Out.WriteLine("presented");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
