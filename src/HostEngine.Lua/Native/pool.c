/*
 * The pooled allocator of the runtime's Lua state: small blocks (most of what scripts make:
 * strings, tables, their parts) come from per-size free lists carved out of large chunks, which
 * stay with the state until it closes. Lua hands every block back with its size, so blocks carry
 * no header; a freed block is reused at once for the next of its size, without a trip through
 * malloc or the kernel's page faults. Larger blocks go to malloc.
 *
 * Needs the C library only (boundary.h for EXPORT). Limits: one pool per state, used from the
 * thread that runs the state (no locks); memory taken for small blocks goes back to malloc only
 * when the pool is freed, after lua_close.
 */
#include "boundary.h"


#define POOL_GRAIN 16
#define POOL_CLASSES 32
#define POOL_LARGEST (POOL_GRAIN * POOL_CLASSES)
#define POOL_CHUNK (256 * 1024)

typedef struct Block
{
    struct Block *next;
} Block;

typedef struct Chunk
{
    struct Chunk *next;
    void *align;
} Chunk;

typedef struct
{
    Block *free[POOL_CLASSES];
    Chunk *chunks;
    char *bump;
    char *end;
} Pool;

static inline int size_class(size_t n)
{
    return (int)((n + POOL_GRAIN - 1) / POOL_GRAIN) - 1;
}

static void *pool_take(Pool *p, size_t n)
{
    int c = size_class(n);
    Block *b = p->free[c];
    if (b != 0)
    {
        p->free[c] = b->next;
        return b;
    }
    size_t size = (size_t)(c + 1) * POOL_GRAIN;
    if ((size_t)(p->end - p->bump) < size)
    {
        Chunk *chunk = (Chunk *)malloc(POOL_CHUNK);
        if (chunk == 0)
        {
            return 0;
        }
        chunk->next = p->chunks;
        p->chunks = chunk;
        p->bump = (char *)chunk + sizeof(Chunk);
        p->end = (char *)chunk + POOL_CHUNK;
    }
    void *r = p->bump;
    p->bump += size;
    return r;
}

static inline void pool_give(Pool *p, void *ptr, size_t n)
{
    int c = size_class(n);
    Block *b = (Block *)ptr;
    b->next = p->free[c];
    p->free[c] = b;
}

EXPORT void *boundary_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    Pool *p = (Pool *)ud;
    if (ptr == 0)
    {
        osize = 0; /* then it names the kind of object, not a size */
    }
    if (nsize == 0)
    {
        if (ptr != 0)
        {
            if (osize <= POOL_LARGEST)
                pool_give(p, ptr, osize);
            else
                free(ptr);
        }
        return 0;
    }
    if (ptr != 0)
    {
        if (osize > POOL_LARGEST && nsize > POOL_LARGEST)
            return realloc(ptr, nsize);
        if (osize <= POOL_LARGEST && nsize <= POOL_LARGEST && size_class(osize) == size_class(nsize))
            return ptr;
    }
    void *q = nsize <= POOL_LARGEST ? pool_take(p, nsize) : malloc(nsize);
    if (q == 0 || ptr == 0)
    {
        return q; /* on failure Lua keeps the old block */
    }
    memcpy(q, ptr, osize < nsize ? osize : nsize);
    if (osize <= POOL_LARGEST)
        pool_give(p, ptr, osize);
    else
        free(ptr);
    return q;
}

EXPORT void *boundary_pool_new(void)
{
    return calloc(1, sizeof(Pool));
}

/* After lua_close: every chunk goes back to malloc. */
EXPORT void boundary_pool_free(void *ud)
{
    Pool *p = (Pool *)ud;
    if (p == 0)
    {
        return;
    }
    for (Chunk *c = p->chunks; c != 0;)
    {
        Chunk *next = c->next;
        free(c);
        c = next;
    }
    free(p);
}
