/*
 * Native helpers of the Lua bridge.
 *
 * 1. Raising the errors that managed functions report. A managed function that Lua calls must not raise a Lua
 *    error itself: lua_error long-jumps, and a jump over a managed frame leaves the .NET runtime in an undefined
 *    state. Managed functions return a marker and a message instead; the trampolines here call them and, once
 *    the managed frame has returned, raise the message in the caller's frame, as error(message, 2) would in a
 *    Lua wrapper, without a second Lua call.
 *
 * 2. Arming the script watchdog's hook on the Lua thread itself. A count hook makes the Lua 5.4 interpreter
 *    stop at every instruction, which doubles what plain Lua code costs. Instead the main Lua thread runs with
 *    no hook, and when a call overruns its deadline, the watchdog's thread sends a signal to the Lua state's own
 *    thread, whose handler sets a hook that fires at the next instruction (as the standalone interpreter does for
 *    Ctrl-C). lua_sethook is safe in a signal handler on the interrupted thread; it is not from another thread.
 *
 * Lua's entry points are passed in by the managed side (the library it loaded), so this file needs no Lua
 * headers and links against nothing but libc.
 */
#define _GNU_SOURCE
#include <errno.h>
#include <signal.h>
#include <stddef.h>
#include <stdint.h>
#include <string.h>
#include <sys/syscall.h>
#include <unistd.h>

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef int (*lua_CFunction)(lua_State *L);
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define lua_upvalueindex(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TUSERDATA 7
#define LUA_MASKCOUNT (1 << 3)

#define CORRANE_API_VERSION 3

typedef struct {
    void *(*touserdata)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*pushvalue)(lua_State *L, int idx);
    void (*pushnil)(lua_State *L);
    int (*gettable)(lua_State *L, int idx);
    void (*concat)(lua_State *L, int n);
    int (*error)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*sethook)(lua_State *L, lua_Hook f, int mask, int count);
    int (*getmetatable)(lua_State *L, int idx);
    int (*rawgeti)(lua_State *L, int idx, long long n);
    long long (*tointegerx)(lua_State *L, int idx, int *isnum);
} corrane_api;

static corrane_api api;
static void *raise_marker;
static int ready;
static void *handle_marker;

/* Takes Lua's entry points and the marker value; 0 when accepted. */
int corrane_init(int version, const corrane_api *entry_points, size_t size, void *marker, void *handles)
{
    if (version != CORRANE_API_VERSION || size != sizeof(corrane_api) || entry_points == NULL) return -1;
    memcpy(&api, entry_points, sizeof api);
    raise_marker = marker;
    handle_marker = handles;
    ready = 1;
    return 0;
}

/*
 * The managed function left n results. When the first is the marker, the second (or nil) is raised with the
 * caller's position in front of a string message. Otherwise, for a one-result function, exactly one value is
 * returned (nil for none), as the Lua wrapper's `return r` did.
 */
static int finish(lua_State *L, int n, int one_result)
{
    /* An error is always the marker and its message, two values. */
    if (n == 2 && api.type(L, -2) == LUA_TLIGHTUSERDATA && api.touserdata(L, -2) == raise_marker) {
        int top = api.gettop(L);
        if (n >= 2) api.settop(L, top - n + 2);
        else api.pushnil(L);
        if (api.type(L, -1) == LUA_TSTRING) {
            api.where(L, 1);
            api.rotate(L, -2, 1);
            api.concat(L, 2);
        }
        return api.error(L);
    }
    if (!one_result) return n;
    if (n <= 0) {
        api.pushnil(L);
        return 1;
    }
    if (n > 1) api.settop(L, api.gettop(L) - n + 1);
    return 1;
}

static lua_CFunction managed_at(lua_State *L, int upvalue)
{
    return (lua_CFunction)api.touserdata(L, lua_upvalueindex(upvalue));
}

/* One trampoline per place of the managed function among the closure's upvalues (after the managed ones). */
#define TRAMPOLINES(k) \
    static int call_one_##k(lua_State *L) { return finish(L, managed_at(L, k)(L), 1); } \
    static int call_all_##k(lua_State *L) { return finish(L, managed_at(L, k)(L), 0); }
TRAMPOLINES(1)
TRAMPOLINES(2)
TRAMPOLINES(3)
TRAMPOLINES(4)
TRAMPOLINES(5)
TRAMPOLINES(6)

#define MAX_TRAMPOLINE_UPVALUE 6

/* The trampoline that finds the managed function at upvalue `upvalue`; NULL when out of range. */
lua_CFunction corrane_trampoline(int upvalue, int one_result)
{
    static const lua_CFunction one[] = { call_one_1, call_one_2, call_one_3, call_one_4, call_one_5, call_one_6 };
    static const lua_CFunction all[] = { call_all_1, call_all_2, call_all_3, call_all_4, call_all_5, call_all_6 };
    if (!ready || upvalue < 1 || upvalue > MAX_TRAMPOLINE_UPVALUE) return NULL;
    return one_result ? one[upvalue - 1] : all[upvalue - 1];
}

/*
 * The instance __index: upvalues 1 and 2 are the managed getter's own, 3 the methods table, 4 the managed
 * getter. A method found in the table is returned as it is; otherwise the getter answers (obj, key).
 */
static int instance_index(lua_State *L)
{
    api.pushvalue(L, 2);
    if (api.gettable(L, lua_upvalueindex(3)) != LUA_TNIL) return 1;
    api.settop(L, 2);
    return finish(L, managed_at(L, 4)(L), 1);
}

lua_CFunction corrane_instance_index(void)
{
    return ready ? instance_index : NULL;
}

/*
 * The slot (low 32 bits) and generation (high 32 bits) in the bridge's handle at stack slot idx (a positive
 * index), or -1 when the value is not one: a full userdata whose metatable holds the handle marker (a light
 * userdata only native code makes) at key 1. Only calls that neither allocate nor raise, so the managed side
 * may call it without a GC transition.
 */
long long corrane_handle_id(lua_State *L, int idx)
{
    if (idx <= 0) return -1;
    /* NULL for anything but userdata; a light userdata has no metatable of its own, so it fails below. */
    const unsigned int *block = (const unsigned int *)api.touserdata(L, idx);
    if (block == NULL || !api.getmetatable(L, idx)) return -1;
    int ours = api.rawgeti(L, -1, 1) == LUA_TLIGHTUSERDATA && api.touserdata(L, -1) == handle_marker;
    api.settop(L, -3);
    if (!ours) return -1;
    return (long long)(((unsigned long long)block[1] << 32) | block[0]);
}

/*
 * The method call, the bridge's most frequent function, with what it needs read here rather than value by value
 * from managed code. Its one upvalue is a full userdata holding a corrane_method: the bridge, the method group,
 * the leading arguments to skip (-1 for a method called on an object, whose handle at slot 1 is read then) and
 * the managed entry point.
 */
typedef int (*method_entry)(lua_State *L, void *bridge, long long group, long long skip, long long handle);

typedef struct {
    void *bridge;
    long long group;
    long long skip;
    method_entry entry;
} corrane_method;

size_t corrane_method_size(void)
{
    return sizeof(corrane_method);
}

static int call_method(lua_State *L, int one_result)
{
    const corrane_method *m = (const corrane_method *)api.touserdata(L, lua_upvalueindex(1));
    long long handle = m->skip < 0 ? corrane_handle_id(L, 1) : -1;
    return finish(L, m->entry(L, m->bridge, m->group, m->skip, handle), one_result);
}

static int call_method_one(lua_State *L) { return call_method(L, 1); }
static int call_method_all(lua_State *L) { return call_method(L, 0); }

lua_CFunction corrane_method_trampoline(int one_result)
{
    if (!ready) return NULL;
    return one_result ? call_method_one : call_method_all;
}

/* ---- The watchdog's interrupt ---- */

#define MAX_SLOTS 4096

typedef struct {
    lua_State *volatile state;
    lua_Hook volatile hook;
    volatile pid_t tid;
} watch_slot;

static watch_slot slots[MAX_SLOTS];
static int interrupt_signal;

static pid_t current_tid(void)
{
    return (pid_t)syscall(SYS_gettid);
}

static void on_interrupt(int signo, siginfo_t *info, void *context)
{
    (void)signo;
    (void)context;
    int saved = errno;
    if (info != NULL && info->si_code == SI_QUEUE) {
        int i = info->si_value.sival_int;
        if (i >= 0 && i < MAX_SLOTS) {
            watch_slot *s = &slots[i];
            lua_State *L = s->state;
            lua_Hook hook = s->hook;
            /* Only on the state's own thread: a signal that reached another thread (a reused id) does nothing. */
            if (L != NULL && hook != NULL && s->tid == current_tid()) api.sethook(L, hook, LUA_MASKCOUNT, 1);
        }
    }
    errno = saved;
}

/*
 * Installs the interrupt handler for the real-time signal SIGRTMIN + `rt_offset`; 0 when installed, -1 when the
 * signal already has a handler (someone else's: it is left alone), -2 when the system refused.
 */
int corrane_watch_install(int rt_offset)
{
    if (!ready || rt_offset < 0 || SIGRTMIN + rt_offset > SIGRTMAX) return -2;
    int signo = SIGRTMIN + rt_offset;
    if (interrupt_signal == signo) return 0;
    if (interrupt_signal != 0) return -1;
    struct sigaction old;
    if (sigaction(signo, NULL, &old) != 0) return -2;
    if ((old.sa_flags & SA_SIGINFO) ? old.sa_sigaction != NULL
                                    : (old.sa_handler != SIG_DFL && old.sa_handler != SIG_IGN)) return -1;
    struct sigaction sa;
    memset(&sa, 0, sizeof sa);
    sa.sa_sigaction = on_interrupt;
    sa.sa_flags = SA_SIGINFO | SA_RESTART;
    sigemptyset(&sa.sa_mask);
    if (sigaction(signo, &sa, NULL) != 0) return -2;
    interrupt_signal = signo;
    return 0;
}

/* Called on the state's own thread: a slot for `L` with the hook to set on interrupt; -1 when none is free. */
int corrane_watch_register(lua_State *L, lua_Hook hook)
{
    if (L == NULL || hook == NULL) return -1;
    for (int i = 0; i < MAX_SLOTS; i++) {
        lua_State *expected = NULL;
        if (__atomic_compare_exchange_n(&slots[i].state, &expected, L, 0, __ATOMIC_SEQ_CST, __ATOMIC_SEQ_CST)) {
            slots[i].hook = hook;
            slots[i].tid = current_tid();
            __atomic_thread_fence(__ATOMIC_SEQ_CST);
            return i;
        }
    }
    return -1;
}

/* Called on the state's own thread before the state closes. */
void corrane_watch_unregister(int slot)
{
    if (slot < 0 || slot >= MAX_SLOTS) return;
    slots[slot].hook = NULL;
    slots[slot].tid = 0;
    __atomic_store_n(&slots[slot].state, NULL, __ATOMIC_SEQ_CST);
}

/* From any thread: asks the slot's thread to set its hook. 0 when the signal was sent. */
int corrane_watch_interrupt(int slot)
{
    if (interrupt_signal == 0 || slot < 0 || slot >= MAX_SLOTS) return -1;
    pid_t tid = slots[slot].tid;
    if (tid == 0 || slots[slot].state == NULL) return -1;
    siginfo_t si;
    memset(&si, 0, sizeof si);
    si.si_signo = interrupt_signal;
    si.si_code = SI_QUEUE;
    si.si_pid = getpid();
    si.si_uid = getuid();
    si.si_value.sival_int = slot;
    return syscall(SYS_rt_tgsigqueueinfo, getpid(), tid, interrupt_signal, &si) == 0 ? 0 : -1;
}
