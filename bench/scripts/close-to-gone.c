/* Asks a window to close as its close button would (WM_DELETE_WINDOW) and prints how long it takes to
 * disappear (unmapped or destroyed).
 * Usage: close-to-gone "WINDOW NAME" SECONDS_AFTER_IT_APPEARS
 * Build: cc -O2 -o close-to-gone close-to-gone.c -lX11 */
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

static double now_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1000.0 + t.tv_nsec / 1e6;
}

static Window find(Display *d, Window w, const char *name)
{
    char *n = NULL;
    if (XFetchName(d, w, &n) && n) {
        int same = strcmp(n, name) == 0;
        XFree(n);
        if (same) return w;
    }
    Window root, parent, *kids = NULL, found = 0;
    unsigned int count = 0;
    if (!XQueryTree(d, w, &root, &parent, &kids, &count)) return 0;
    for (unsigned int i = 0; i < count && !found; i++) found = find(d, kids[i], name);
    if (kids) XFree(kids);
    return found;
}

int main(int argc, char **argv)
{
    if (argc != 3) { fprintf(stderr, "usage: %s NAME SECONDS\n", argv[0]); return 2; }
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "no display\n"); return 2; }
    Window w = 0;
    for (double start = now_ms(); !(w = find(d, DefaultRootWindow(d), argv[1])); usleep(5000))
        if (now_ms() - start > 60000) { fprintf(stderr, "no window named %s\n", argv[1]); return 1; }
    XSelectInput(d, w, StructureNotifyMask);
    XSync(d, False);
    usleep((useconds_t)(atof(argv[2]) * 1e6));

    XEvent e;
    memset(&e, 0, sizeof e);
    e.xclient.type = ClientMessage;
    e.xclient.window = w;
    e.xclient.message_type = XInternAtom(d, "WM_PROTOCOLS", False);
    e.xclient.format = 32;
    e.xclient.data.l[0] = (long)XInternAtom(d, "WM_DELETE_WINDOW", False);
    e.xclient.data.l[1] = CurrentTime;
    XSendEvent(d, w, False, NoEventMask, &e);
    XFlush(d);
    double asked = now_ms();
    for (;;) {
        XNextEvent(d, &e);
        if (e.type == UnmapNotify || e.type == DestroyNotify) break;
    }
    printf("window gone %.1f ms after the close request\n", now_ms() - asked);
    return 0;
}
