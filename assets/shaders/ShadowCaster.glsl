#version 330
// The shadow pass: only depth, seen from the sun.

#ifdef VERTEX
#include "mesh_vertex.glsl"
#endif

#ifdef FRAGMENT
out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0);
}
#endif
