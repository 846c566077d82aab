/* The C side of the Lua binding: host callbacks run inside this closure so
   that lua_error / lua_yield only ever unwind C frames, never managed ones.

   Managed code must never make Lua raise. Two rules keep it so:
   - Host mode (managed code running) never runs the collector. Before its
     first allocation, host mode lends the collector a credit far larger than
     any host work can allocate (gl_lend; the managed wrappers of allocating
     Lua calls do it); it is paid back on leaving host mode, from C, where a
     __gc error may raise into Lua. With no collection step there is no
     finalizer and no emergency of our making.
   - Host mode has no memory limit, and script code is entered only through
     gl_pcall / gl_pcall_bytes, which pay the credit back inside their
     protected call. */
#include <stdlib.h>
#include <lua.h>
#include <lauxlib.h>

#define EXPORT __attribute__((visibility("default")))

typedef int (*host_fn)(lua_State *L);

/* One per state; the state's extra space (shared by its threads) points
   here. Managed code reads the words used, limit and owner: keep the order. */
typedef struct {
  size_t used;
  size_t limit;
  int in_host;  /* > 0 while managed code runs */
  int credited; /* the collector holds the host credit */
  void *owner;  /* the managed state's handle */
} host_alloc;

/* 1 TiB in KiB: more than any host-mode period can allocate. */
#define HOST_CREDIT_KB (1 << 30)

static void *host_alloc_fn(void *ud, void *ptr, size_t osize, size_t nsize) {
  host_alloc *a = (host_alloc *)ud;
  size_t old = ptr ? osize : 0;
  if (nsize == 0) {
    free(ptr);
    a->used -= old;
    return NULL;
  }
  if (a->limit && a->in_host == 0 && nsize > old && a->used - old + nsize > a->limit)
    return NULL;
  void *p = realloc(ptr, nsize);
  if (p) a->used = a->used - old + nsize;
  return p;
}

static host_alloc *alloc_of(lua_State *L) {
  return *(host_alloc **)lua_getextraspace(L);
}

/* A stopped collector (stopped by a script, or inside a finalizer) takes no
   steps anyway, and must not be made to take one on repayment. */
static void lend(lua_State *L, host_alloc *a) {
  if (a->credited || !lua_gc(L, LUA_GCISRUNNING, 0)) return;
  lua_gc(L, LUA_GCSTEP, -HOST_CREDIT_KB);
  a->credited = 1;
}

/* Called by managed code before an allocating Lua call in host mode. */
EXPORT void gl_lend(lua_State *L) {
  host_alloc *a = alloc_of(L);
  if (a->in_host > 0) lend(L, a);
}

/* May run the collection steps the host's allocations owe, and so raise:
   call only from C that Lua called, or inside a protected call. */
static void repay(lua_State *L, host_alloc *a) {
  if (!a->credited) return;
  a->credited = 0;
  lua_gc(L, LUA_GCSTEP, HOST_CREDIT_KB);
}

/* Return codes of a host function: >= 0 results; -1 raise the value on top;
   -2 / -3 raise it with the position of stack level 1 / 2 prefixed (level 2
   when the host function was reached through a Lua metamethod wrapper);
   <= -4 yield (-r - 4) values. */
static int trampoline(lua_State *L) {
  host_fn f = (host_fn)lua_touserdata(L, lua_upvalueindex(1));
  host_alloc *a = alloc_of(L);
  int from_script = a->in_host == 0;
  a->in_host++;
  int r = f(L);
  a->in_host--;
  if (from_script) repay(L, a);
  if (r >= 0) return r;
  if (r <= -2 && r >= -3 && lua_type(L, -1) == LUA_TSTRING) {
    luaL_where(L, -r - 1);
    lua_insert(L, -2);
    lua_concat(L, 2);
  }
  if (r >= -3) return lua_error(L);
  return lua_yield(L, -r - 4);
}

EXPORT lua_State *gl_newstate(host_alloc **out) {
  host_alloc *a = (host_alloc *)calloc(1, sizeof(host_alloc));
  if (!a) return NULL;
  a->in_host = 1;
  lua_State *L = lua_newstate(host_alloc_fn, a);
  if (!L) { free(a); return NULL; }
  *(host_alloc **)lua_getextraspace(L) = a;
  *out = a;
  return L;
}

EXPORT void gl_close(lua_State *L, host_alloc *a) {
  lua_close(L);
  free(a);
}

/* Pushes a closure over the host function f with the nup values on top as
   upvalues 2..nup+1 (upvalue 1 holds f). */
EXPORT void gl_pushclosure(lua_State *L, host_fn f, int nup) {
  gl_lend(L);
  lua_pushlightuserdata(L, (void *)f);
  lua_insert(L, -(nup + 1));
  lua_pushcclosure(L, trampoline, nup + 1);
}

/* Drops the call (function and nargs arguments) and leaves a message, as a
   failed lua_pcall would. */
static int stack_full(lua_State *L, int nargs) {
  lua_pop(L, nargs + 1);
  lua_pushliteral(L, "stack overflow");
  return LUA_ERRRUN;
}

/* Runs below the function gl_pcall calls when host mode holds the credit:
   the first thing script code does is pay it back, inside the protection. */
static int script_entry(lua_State *L) {
  repay(L, alloc_of(L));
  lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
  return lua_gettop(L);
}

/* lua_pcall for managed code: the function below nargs arguments runs as
   script code (memory limit on); back in host mode afterwards, without the
   credit until host code allocates again. */
EXPORT int gl_pcall(lua_State *L, int nargs, int nresults, int msgh) {
  host_alloc *a = alloc_of(L);
  int saved = a->in_host;
  int status;
  if (a->credited) {
    if (!lua_checkstack(L, 1)) return stack_full(L, nargs);
    lua_pushcfunction(L, script_entry);
    lua_insert(L, -(nargs + 2));
    nargs++;
  }
  a->in_host = 0;
  status = lua_pcall(L, nargs, nresults, msgh);
  a->in_host = saved;
  return status;
}

/* Upvalue-free entry of gl_pcall_bytes: (function, pointer, length, a, b). */
static int bytes_entry(lua_State *L) {
  repay(L, alloc_of(L));
  const char *p = (const char *)lua_touserdata(L, 2);
  if (p) lua_pushlstring(L, p, (size_t)lua_tointeger(L, 3));
  else lua_pushnil(L);
  lua_replace(L, 2);
  lua_remove(L, 3);
  lua_call(L, 3, 0);
  return 0;
}

/* Calls the function on top with (the len bytes at p as a string, a, b) and
   no results; the string is made inside the protected call, as script code,
   so the host needs no credit for it. p must stay put during the call. */
EXPORT int gl_pcall_bytes(lua_State *L, const char *p, size_t len, lua_Integer x, lua_Integer y, int msgh) {
  host_alloc *a = alloc_of(L);
  if (!lua_checkstack(L, 5)) return stack_full(L, 0);
  lua_pushcfunction(L, bytes_entry);
  lua_insert(L, -2);
  lua_pushlightuserdata(L, (void *)p);
  lua_pushinteger(L, (lua_Integer)len);
  lua_pushinteger(L, x);
  lua_pushinteger(L, y);
  int saved = a->in_host;
  a->in_host = 0;
  int status = lua_pcall(L, 5, 0, msgh);
  a->in_host = saved;
  return status;
}

static int gc_entry(lua_State *L) {
  int what = (int)lua_tointeger(L, 1), data = (int)lua_tointeger(L, 2);
  repay(L, alloc_of(L));
  lua_pushinteger(L, lua_gc(L, what, data));
  return 1;
}

/* lua_gc for managed code: collection runs finalizers, whose errors end the
   protected call (status, message on top); otherwise the result is on top.
   -1: no room on the stack, nothing pushed. */
EXPORT int gl_gc(lua_State *L, int what, int data) {
  host_alloc *a = alloc_of(L);
  if (!lua_checkstack(L, 3)) return -1;
  int saved = a->in_host;
  lua_pushcfunction(L, gc_entry);
  lua_pushinteger(L, what);
  lua_pushinteger(L, data);
  a->in_host = 0;
  int status = lua_pcall(L, 2, 1, 0);
  a->in_host = saved;
  return status;
}

/* __index of host objects: upvalue 1 methods table, 2 getters table, 3 fallback.
   Methods are returned as they are; getters are called with self; anything else
   goes to the fallback. Being C, this frame stays on the stack, so host errors
   raised at level 2 point at the script line. */
EXPORT int gl_index(lua_State *L) {
  lua_settop(L, 2);
  lua_pushvalue(L, 2);
  if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL) return 1;
  lua_pop(L, 1);
  lua_pushvalue(L, 2);
  if (lua_rawget(L, lua_upvalueindex(2)) != LUA_TNIL) {
    lua_pushvalue(L, 1);
    lua_call(L, 1, 1);
    return 1;
  }
  lua_pop(L, 1);
  lua_pushvalue(L, lua_upvalueindex(3));
  lua_insert(L, 1);
  lua_call(L, 2, 1);
  return 1;
}

/* __newindex of host objects: upvalue 1 setters table, 2 fallback. */
EXPORT int gl_newindex(lua_State *L) {
  lua_settop(L, 3);
  lua_pushvalue(L, 2);
  if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL) {
    lua_pushvalue(L, 1);
    lua_pushvalue(L, 3);
    lua_call(L, 2, 0);
    return 0;
  }
  lua_pop(L, 1);
  lua_pushvalue(L, lua_upvalueindex(2));
  lua_insert(L, 1);
  lua_call(L, 3, 0);
  return 0;
}

/* __index of a host object's own method-cache table (reached through the object's
   metatable): upvalue 1 methods, 2 getters, 3 fallback, 4 the light key under which
   the cache holds its object. Getters come first: a method found is stored in the
   cache, so only its first use gets here and the next obj:Method() is a plain table
   hit. Getters and the fallback get the object. */
EXPORT int gl_objindex(lua_State *L) {
  lua_settop(L, 2);
  lua_pushvalue(L, 2);
  if (lua_rawget(L, lua_upvalueindex(2)) != LUA_TNIL) {
    lua_rawgetp(L, 1, lua_touserdata(L, lua_upvalueindex(4)));
    lua_call(L, 1, 1);
    return 1;
  }
  lua_pop(L, 1);
  lua_pushvalue(L, 2);
  if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL) {
    lua_pushvalue(L, 2);
    lua_pushvalue(L, -2);
    lua_rawset(L, 1);
    return 1;
  }
  lua_pop(L, 1);
  lua_rawgetp(L, 1, lua_touserdata(L, lua_upvalueindex(4)));
  lua_replace(L, 1);
  lua_pushvalue(L, lua_upvalueindex(3));
  lua_insert(L, 1);
  lua_call(L, 2, 1);
  return 1;
}

/* Interrupt check (a stuck script, the application closing): every count
   instructions the hook asks check; nonzero stops the running script with an
   error. From then on that thread raises at every instruction, so a pcall
   loop cannot keep it running. Coroutines take the hook from the thread that
   creates them, so it is set on the main thread before any script runs. */
typedef int (*interrupt_fn)(lua_State *L);
static interrupt_fn interrupt_check;

static void interrupt_hook(lua_State *L, lua_Debug *ar) {
  (void)ar;
  interrupt_fn f = interrupt_check;
  if (!f || !f(L)) return;
  lua_sethook(L, interrupt_hook, LUA_MASKCOUNT, 1);
  luaL_error(L, "script interrupted: the application is closing");
}

EXPORT void gl_setinterrupt(lua_State *L, interrupt_fn f, int count) {
  if (f) interrupt_check = f;
  if (f && count > 0) lua_sethook(L, interrupt_hook, LUA_MASKCOUNT, count);
  else lua_sethook(L, NULL, 0, 0);
}
