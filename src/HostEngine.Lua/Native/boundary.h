/*
 * What the three native modules of the bridge share (boundary.c, Json/json.c, pool.c, built into
 * one library): the table of Lua entry points the managed side hands over at start-up, the Lua
 * type tags, the layout of a bridge userdata's header.
 *
 * Needs no Lua headers: the entry points come from the same Lua library the managed side loaded,
 * so the build needs a C compiler and nothing else. Limits: the layouts here mirror managed
 * structs (BoundaryApi, UserdataHeader) field by field; change both sides and BOUNDARY_VERSION
 * together.
 */
#ifndef BOUNDARY_H
#define BOUNDARY_H

#include <stdint.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;

#define BOUNDARY_VERSION 5
#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define EXPORT __attribute__((visibility("default")))

/* Mirrors the managed BoundaryApi struct field by field. */
typedef struct
{
    int32_t version;
    int32_t registryIndex;
    void (*pushvalue)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*rawget)(lua_State *L, int idx);
    int64_t (*tointegerx)(lua_State *L, int idx, int *isnum);
    void *(*touserdata)(lua_State *L, int idx);
    void (*pushnumber)(lua_State *L, double n);
    void (*pushinteger)(lua_State *L, int64_t n);
    void (*concat)(lua_State *L, int n);
    void (*where)(lua_State *L, int level);
    int (*error)(lua_State *L);
    int (*gettop)(lua_State *L);
    void (*createtable)(lua_State *L, int narr, int nrec);
    const char *(*pushlstring)(lua_State *L, const char *s, size_t len);
    void (*pushboolean)(lua_State *L, int b);
    void (*pushnil)(lua_State *L);
    void (*rawset)(lua_State *L, int idx);
    void (*rawseti)(lua_State *L, int idx, int64_t n);
    void (*copy)(lua_State *L, int from, int to);
    void (*settop)(lua_State *L, int idx);
    int (*checkstack)(lua_State *L, int n);
    int (*type)(lua_State *L, int idx);
    int (*isinteger)(lua_State *L, int idx);
    double (*tonumberx)(lua_State *L, int idx, int *isnum);
    int (*toboolean)(lua_State *L, int idx);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    int (*next)(lua_State *L, int idx);
    const void *(*topointer)(lua_State *L, int idx);
    int (*getmetatable)(lua_State *L, int idx);
    /* Managed: runs bridge function `id` on its `top` arguments; returns its result count, or -1
       with the message on top. */
    int (*dispatch)(lua_State *L, int id, int top);
} BoundaryApi;

/* The header every bridge userdata starts with (UserdataHeader on the managed side). */
typedef struct
{
    uint32_t magic;
    int32_t classId;
    int32_t handle;
    int32_t reserved;
} Header;

#define HEADER_MAGIC 0x4C554244u
#define HEADER_SIZE 16


/* Filled once by boundary_init; read by every module. */
/* Hidden: the modules reach it directly, not through the symbol table. */
extern BoundaryApi api __attribute__((visibility("hidden")));

#define UPVALUE(i) (api.registryIndex - (i))

#endif
