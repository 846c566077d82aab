/* The C side of the Lua binding: host callbacks run inside this closure so
   that lua_error / lua_yield only ever unwind C frames, never managed ones. */
#include <stdlib.h>
#include <lua.h>
#include <lauxlib.h>

#define EXPORT __attribute__((visibility("default")))

typedef int (*host_fn)(lua_State *L);

/* Allocation accounting. The limit applies only while script code runs
   (in_host == 0): host-side pushes must never fail, since a memory error
   raised there would longjmp through managed frames. */
typedef struct {
  size_t used;
  size_t limit;
  int in_host;
} host_alloc;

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

/* Return codes of a host function: >= 0 results; -1 raise the value on top;
   -2 / -3 raise it with the position of stack level 1 / 2 prefixed (level 2
   when the host function was reached through a Lua metamethod wrapper);
   <= -4 yield (-r - 4) values. */
static int trampoline(lua_State *L) {
  host_fn f = (host_fn)lua_touserdata(L, lua_upvalueindex(1));
  void *ud;
  host_alloc *a = lua_getallocf(L, &ud) == host_alloc_fn ? (host_alloc *)ud : NULL;
  if (a) a->in_host++;
  int r = f(L);
  if (a) a->in_host--;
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
  lua_pushlightuserdata(L, (void *)f);
  lua_insert(L, -(nup + 1));
  lua_pushcclosure(L, trampoline, nup + 1);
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
