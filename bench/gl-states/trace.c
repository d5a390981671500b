// Preloaded into a window under Mesa's software GL: logs every pixel-shader variant llvmpipe compiles
// (one LLVM module each, named after the shader) after the draw call that needed it, with that draw's
// state: the bound texture's format, size and filters, blending, scissor and framebuffer.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

typedef void *(*dlsym_fn)(void *, const char *);
typedef void *(*proc_fn)(const unsigned char *);
typedef void *(*module_fn)(const char *, void *);

static FILE *out;
static dlsym_fn real_dlsym;

static void say(const char *format, ...)
{
    if (!out) out = fopen(getenv("GL_STATES_LOG") ? getenv("GL_STATES_LOG") : "/dev/stderr", "a");
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    fprintf(out, "%.4f ", t.tv_sec + t.tv_nsec * 1e-9);
    va_list a;
    va_start(a, format);
    vfprintf(out, format, a);
    va_end(a);
    fputc('\n', out);
    fflush(out);
}

static void init_dlsym(void)
{
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
}

void *LLVMModuleCreateWithNameInContext(const char *name, void *context)
{
    static module_fn real;
    init_dlsym();
    if (!real) real = (module_fn)real_dlsym(RTLD_NEXT, "LLVMModuleCreateWithNameInContext");
    say("COMPILE %s", name);
    return real(name, context);
}

#define MAX_TEXTURES 4096
static struct { int format, width, height, min, mag, swizzled; } textures[MAX_TEXTURES];
static unsigned bound[16], unit, framebuffer;
static int blend = 1, scissor;

static void (*r_bind)(unsigned, unsigned);
static void w_bind(unsigned target, unsigned id) { if (target == 0x0DE1 && unit < 16) bound[unit] = id; r_bind(target, id); }
static void (*r_active)(unsigned);
static void w_active(unsigned u) { unit = u - 0x84C0; r_active(u); }
static void (*r_image)(unsigned, int, int, int, int, int, unsigned, unsigned, const void *);
static void w_image(unsigned target, int level, int internal, int w, int h, int border, unsigned format, unsigned type, const void *data)
{
    unsigned id = unit < 16 ? bound[unit] : 0;
    if (level == 0 && id < MAX_TEXTURES) { textures[id].format = internal; textures[id].width = w; textures[id].height = h; }
    r_image(target, level, internal, w, h, border, format, type, data);
}
static void (*r_param)(unsigned, unsigned, int);
static void w_param(unsigned target, unsigned name, int value)
{
    unsigned id = unit < 16 ? bound[unit] : 0;
    if (id < MAX_TEXTURES && name == 0x2801) textures[id].min = value;
    if (id < MAX_TEXTURES && name == 0x2800) textures[id].mag = value;
    r_param(target, name, value);
}
static void (*r_paramv)(unsigned, unsigned, const int *);
static void w_paramv(unsigned target, unsigned name, const int *values)
{
    unsigned id = unit < 16 ? bound[unit] : 0;
    if (id < MAX_TEXTURES && name == 0x8E46) textures[id].swizzled = 1;
    r_paramv(target, name, values);
}
static void (*r_enable)(unsigned), (*r_disable)(unsigned);
static void w_enable(unsigned cap) { if (cap == 0x0BE2) blend = 1; if (cap == 0x0C11) scissor = 1; r_enable(cap); }
static void w_disable(unsigned cap) { if (cap == 0x0BE2) blend = 0; if (cap == 0x0C11) scissor = 0; r_disable(cap); }
static void (*r_framebuffer)(unsigned, unsigned);
static void w_framebuffer(unsigned target, unsigned id) { framebuffer = id; r_framebuffer(target, id); }

static void draw_state(int count)
{
    unsigned id = bound[0] < MAX_TEXTURES ? bound[0] : 0;
    say("draw %d vertices: texture %u format 0x%x %dx%d min 0x%x mag 0x%x swizzled %d, blend %d, scissor %d, framebuffer %u",
        count, id, textures[id].format, textures[id].width, textures[id].height, textures[id].min, textures[id].mag,
        textures[id].swizzled, blend, scissor, framebuffer);
}
static void (*r_elements)(unsigned, int, unsigned, const void *);
static void w_elements(unsigned mode, int count, unsigned type, const void *indices) { draw_state(count); r_elements(mode, count, type, indices); }
static void (*r_arrays)(unsigned, int, int);
static void w_arrays(unsigned mode, int first, int count) { draw_state(count); r_arrays(mode, first, count); }

static void *wrap(const char *name, void *real)
{
#define WRAP(gl, r, w) if (!strcmp(name, gl)) { *(void **)&r = real; return (void *)w; }
    WRAP("glBindTexture", r_bind, w_bind)
    WRAP("glActiveTexture", r_active, w_active)
    WRAP("glTexImage2D", r_image, w_image)
    WRAP("glTexParameteri", r_param, w_param)
    WRAP("glTexParameteriv", r_paramv, w_paramv)
    WRAP("glEnable", r_enable, w_enable)
    WRAP("glDisable", r_disable, w_disable)
    WRAP("glBindFramebuffer", r_framebuffer, w_framebuffer)
    WRAP("glDrawElements", r_elements, w_elements)
    WRAP("glDrawArrays", r_arrays, w_arrays)
    return real;
}

static proc_fn real_arb, real_plain;
static void *w_arb(const unsigned char *name) { void *p = real_arb(name); return p ? wrap((const char *)name, p) : p; }
static void *w_plain(const unsigned char *name) { void *p = real_plain(name); return p ? wrap((const char *)name, p) : p; }

// GLFW finds glXGetProcAddressARB with dlsym on the GL library's handle, past any preloaded symbol.
void *dlsym(void *handle, const char *name)
{
    init_dlsym();
    void *p = real_dlsym(handle, name);
    if (p && !strcmp(name, "glXGetProcAddressARB")) { real_arb = (proc_fn)p; return (void *)w_arb; }
    if (p && !strcmp(name, "glXGetProcAddress")) { real_plain = (proc_fn)p; return (void *)w_plain; }
    return p;
}
