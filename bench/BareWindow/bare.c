// The floor a window's memory is judged against: raylib's own library opens a 1280x720 window, draws a line of
// text a frame (as raylib's basic window does) and presents it, then prints its resident memory the way the game's
// --stats does (the kernel's resident set, in MiB). `--clear` draws nothing but the clear colour.
// Declared here rather than taken from a header: the package ships only the library.
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

typedef struct Color { unsigned char r, g, b, a; } Color;
void SetTraceLogLevel(int level);
void SetConfigFlags(unsigned int flags);
void InitWindow(int width, int height, const char *title);
int IsWindowReady(void);
void BeginDrawing(void);
void EndDrawing(void);
void ClearBackground(Color color);
void DrawText(const char *text, int x, int y, int size, Color color);
void CloseWindow(void);

static double ResidentMb(void)
{
    long pages = 0, resident = 0;
    FILE *f = fopen("/proc/self/statm", "r");
    if (!f) return 0;
    if (fscanf(f, "%ld %ld", &pages, &resident) != 2) resident = 0;
    fclose(f);
    return resident * (double)sysconf(_SC_PAGESIZE) / (1024.0 * 1024.0);
}

int main(int argc, char **argv)
{
    int frames = 900, clearOnly = 0;
    for (int i = 1; i < argc; i++)
    {
        if (strcmp(argv[i], "--clear") == 0) clearOnly = 1;
        else if (strcmp(argv[i], "--frames") == 0 && i + 1 < argc) frames = atoi(argv[++i]);
    }
    SetTraceLogLevel(4); // warnings and worse
    SetConfigFlags(0x00000004 | 0x00000040); // resizable, vsync hint: the game's flags
    InitWindow(1280, 720, "bare");
    if (!IsWindowReady()) return 1;
    for (int i = 0; i < frames; i++)
    {
        BeginDrawing();
        ClearBackground((Color){ 245, 245, 245, 255 });
        if (!clearOnly) DrawText("A bare raylib window", 190, 200, 20, (Color){ 200, 200, 200, 255 });
        EndDrawing();
    }
    const char *dump = getenv("LOOMSTACK_SMAPS");
    if (dump && *dump)
    {
        FILE *in = fopen("/proc/self/smaps", "r"), *out = fopen(dump, "w");
        char buf[8192];
        size_t n;
        while (in && out && (n = fread(buf, 1, sizeof buf, in)) > 0) fwrite(buf, 1, n, out);
        if (in) fclose(in);
        if (out) fclose(out);
    }
    printf("bare lang=c frames=%d draw=%s rss_mb=%.1f\n", frames, clearOnly ? "clear" : "text", ResidentMb());
    fflush(stdout);
    CloseWindow();
    return 0;
}
