/*
 * The true C floor of the bridge benchmark: Lua C functions as a C library would write them (read
 * the arguments, push the result), and a C loop of protected calls for the callback row. The Lua
 * API is reached through pointers handed over by floor_init (the exports of the process's Lua
 * library), exactly as a linked library reaches them through its import table, so no Lua headers
 * or link step are needed. Built by Bench.csproj with the machine's C compiler; without one the
 * C floor rows report that they could not run.
 */
#include <stddef.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;

typedef struct FloorApi
{
    int registry_index;
    int reserved;
    double (*tonumberx)(lua_State *, int, int *);
    void (*pushnumber)(lua_State *, double);
    void *(*touserdata)(lua_State *, int);
    void (*pushvalue)(lua_State *, int);
    int (*rawget)(lua_State *, int);
    int (*rawgeti)(lua_State *, int, long long);
    int (*pcallk)(lua_State *, int, int, int, ptrdiff_t, void *);
} FloorApi;

static FloorApi api;

EXPORT int floor_init(const FloorApi *given)
{
    api = *given;
    return 1;
}

/* rawAdd: f(x) = x + 1 */
EXPORT int floor_add(lua_State *l)
{
    api.pushnumber(l, api.tonumberx(l, 1, 0) + 1);
    return 1;
}

/* o:Scale(x) on a userdata: the self read, then x * 1.5 */
EXPORT int floor_scale(lua_State *l)
{
    (void)api.touserdata(l, 1);
    api.pushnumber(l, api.tonumberx(l, 2, 0) * 1.5);
    return 1;
}

/* __index that answers a method from the table in upvalue 1 */
EXPORT int floor_index_method(lua_State *l)
{
    api.pushvalue(l, 2);
    api.rawget(l, api.registry_index - 1);
    return 1;
}

/* __index of a vector userdata: its first float */
EXPORT int floor_index_x(lua_State *l)
{
    float *p = (float *)api.touserdata(l, 1);
    api.pushnumber(l, p[0]);
    return 1;
}

/* n protected calls of the function in registry slot ref with one number argument */
EXPORT void floor_callback_loop(lua_State *l, int ref, int n)
{
    for (int i = 0; i < n; i++)
    {
        api.rawgeti(l, api.registry_index, ref);
        api.pushnumber(l, 0.016);
        api.pcallk(l, 1, 0, 0, 0, 0);
    }
}
