/*
 * The native half of the call boundary between Lua and the managed bridge.
 *
 * Lua raises errors with longjmp, which must never cross a managed frame. These C functions are
 * what Lua calls: each calls the managed dispatcher through a function pointer, and when it
 * reports a failure (a negative count, with the message on top of the stack) raises the Lua error
 * here, after the managed frame has returned. The jump then crosses only C frames.
 *
 * Needs boundary.h and nothing at build time: the Lua entry points are handed over by the managed
 * side at start-up (from the same Lua library it uses), so no Lua headers or import library are
 * needed. Built by the project when a C compiler is present; without it the bridge falls back to
 * small Lua wrappers that do the same job, more slowly. Limits: one Lua library per process (the
 * entry points are global); the managed dispatcher must never let an exception out.
 */
#include "boundary.h"

BoundaryApi api;

EXPORT int boundary_init(const BoundaryApi *given)
{
    if (given->version != BOUNDARY_VERSION)
    {
        return 0;
    }
    api = *given;
    return BOUNDARY_VERSION;
}

/* Raises the message on top of the stack, prefixed with the caller's position like luaL_error. */
static int raise_error(lua_State *L)
{
    api.where(L, 1);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
    return api.error(L);
}

static int finish(lua_State *L, int n)
{
    return n >= 0 ? n : raise_error(L);
}

/* A bridge function: upvalue 1 is its id. */
EXPORT int boundary_call(lua_State *L)
{
    int id = (int)api.tointegerx(L, UPVALUE(1), 0);
    return finish(L, api.dispatch(L, id, api.gettop(L)));
}

/*
 * __index of the objects of a class that has readable members: (object, key). Upvalue 1 maps each
 * member name to a method (a function, returned as it is) or to a readable member (a number: its
 * getter's id, or for a plain number field of an inline value -(1 + (id << 16 | offset << 4 |
 * kind)), read straight from the userdata's bytes). Upvalue 2 is the id of the function that
 * reports a missing member. Classes without readable members use their methods table as __index.
 */
EXPORT int boundary_index(lua_State *L)
{
    api.pushvalue(L, 2);
    int type = api.rawget(L, UPVALUE(1));
    if (type == LUA_TFUNCTION)
    {
        return 1;
    }
    int id;
    if (type == LUA_TNUMBER)
    {
        int64_t code = api.tointegerx(L, -1, 0);
        if (code < 0)
        {
            code = -code - 1;
            const Header *h = (const Header *)api.touserdata(L, 1);
            if (h != 0 && h->magic == HEADER_MAGIC && h->handle < 0)
            {
                const char *p = (const char *)h + HEADER_SIZE + ((code >> 4) & 0xFFF);
                float f;
                double d;
                int32_t i;
                int64_t j;
                switch (code & 15)
                {
                case 1:
                    memcpy(&f, p, sizeof f);
                    api.pushnumber(L, f);
                    return 1;
                case 2:
                    memcpy(&d, p, sizeof d);
                    api.pushnumber(L, d);
                    return 1;
                case 3:
                    memcpy(&i, p, sizeof i);
                    api.pushinteger(L, i);
                    return 1;
                case 4:
                    memcpy(&j, p, sizeof j);
                    api.pushinteger(L, j);
                    return 1;
                default:
                    break;
                }
            }
            code >>= 16;
        }
        id = (int)code;
    }
    else
    {
        id = (int)api.tointegerx(L, UPVALUE(2), 0);
    }
    /* The stack is (object, key, entry): getters read the object, the reporter the key. */
    return finish(L, api.dispatch(L, id, 3));
}
