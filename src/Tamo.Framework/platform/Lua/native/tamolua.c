/*
 * The native half of the Lua binding layer.
 *
 * Lua reports errors with longjmp, which must never cross a managed frame. Every C function that
 * Lua sees is therefore one of the closures below: they call into managed code, wait for it to
 * return, and only then raise the error it left on the stack (a negative result).
 *
 * The Lua API is reached through function pointers handed over at start-up, so this library has no
 * link-time dependency on the Lua library that the runtime loads.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TFUNCTION 6

typedef struct tamolua_api {
    int (*dispatch)(lua_State *L, int id);
    int (*error)(lua_State *L);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    void (*pushcclosure)(lua_State *L, lua_CFunction fn, int n);
    void (*pushinteger)(lua_State *L, lua_Integer n);
    int (*rawget)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    void (*settop)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    const char *(*pushfstring)(lua_State *L, const char *fmt, ...);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
} tamolua_api;

static tamolua_api api;

void tamolua_init(const tamolua_api *a) { api = *a; }

/* A managed function; upvalue 1 is its id. */
static int call_managed(lua_State *L) {
    int id = (int)api.tointegerx(L, UPVALUE(1), NULL);
    int n = api.dispatch(L, id);
    return n < 0 ? api.error(L) : n;
}

/*
 * Member lookup of a bound type: upvalue 1 is the member table (name -> method closure, or name ->
 * id of a managed getter), upvalue 2 the type's name for errors. Methods never leave native code.
 */
static int index_member(lua_State *L) {
    api.pushvalue(L, 2);
    int t = api.rawget(L, UPVALUE(1));
    if (t == LUA_TFUNCTION) return 1;
    if (t == LUA_TNUMBER) {
        int id = (int)api.tointegerx(L, -1, NULL);
        api.settop(L, 2);
        int n = api.dispatch(L, id);
        return n < 0 ? api.error(L) : n;
    }
    const char *key = api.type(L, 2) == LUA_TSTRING ? api.tolstring(L, 2, NULL) : "?";
    const char *tname = api.tolstring(L, UPVALUE(2), NULL);
    api.pushfstring(L, "'%s' has no member '%s'", tname, key);
    return api.error(L);
}

/* Member assignment: upvalue 1 maps names to ids of managed setters. */
static int newindex_member(lua_State *L) {
    api.pushvalue(L, 2);
    int t = api.rawget(L, UPVALUE(1));
    if (t == LUA_TNUMBER) {
        int id = (int)api.tointegerx(L, -1, NULL);
        api.settop(L, 3);
        int n = api.dispatch(L, id);
        return n < 0 ? api.error(L) : n;
    }
    const char *key = api.type(L, 2) == LUA_TSTRING ? api.tolstring(L, 2, NULL) : "?";
    const char *tname = api.tolstring(L, UPVALUE(2), NULL);
    api.pushfstring(L, "'%s' has no writable member '%s'", tname, key);
    return api.error(L);
}

void tamolua_pushfunction(lua_State *L, int id) {
    api.pushinteger(L, id);
    api.pushcclosure(L, call_managed, 1);
}

/* Expects the member table and the type name on the stack top; replaces them with the closure. */
void tamolua_pushindexer(lua_State *L, int writable) {
    api.pushcclosure(L, writable ? newindex_member : index_member, 2);
}
