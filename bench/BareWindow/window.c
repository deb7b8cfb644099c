/*
 * The floor under the game's first window frame: a window opened by the same libraylib.so, one cleared frame drawn,
 * closed, and nothing else. Build and time it beside the game (bench/README.md, "start"):
 *
 *   cd bench/BareWindow && cp ../../src/Runner/bin/Release/net10.0/libraylib.so libraylib.so.550 &&
 *     gcc -O2 window.c -o window -L. -l:libraylib.so.550 -Wl,-rpath,'$ORIGIN'
 */
typedef struct { unsigned char r, g, b, a; } Color;

void SetTraceLogLevel(int level);
void InitWindow(int width, int height, const char *title);
void BeginDrawing(void);
void ClearBackground(Color color);
void EndDrawing(void);
void CloseWindow(void);

int main(void)
{
    SetTraceLogLevel(7); /* quiet, as the game keeps raylib */
    InitWindow(540, 960, "bare window");
    BeginDrawing();
    ClearBackground((Color){ 40, 90, 160, 255 });
    EndDrawing();
    CloseWindow();
    return 0;
}
