// What mesh_vertex.glsl hands each fragment, shared by the surface shaders.
in vec3 fragPosition;
in vec3 fragNormal;
in vec3 fragLocal;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragShadowCoord;
