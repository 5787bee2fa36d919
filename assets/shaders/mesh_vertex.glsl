// The vertex stage every lit mesh shader shares: places the vertex in the world (from its own
// matrix, its instance's matrix, or two blended bone matrices) and hands the world position and
// normal on. All lighting happens in world space, so only u_ViewProjection knows about GL's axes.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in float vertexBoneWeight;
#ifdef INSTANCED
layout(location = 8) in mat4 instanceTransform;
#endif

uniform mat4 u_ViewProjection;
uniform mat4 u_Model;
uniform mat4 u_NormalMatrix;
uniform mat4 u_BoneStart;
uniform mat4 u_BoneEnd;
uniform mat4 u_LightViewProjection;
uniform vec4 u_ShadowParams;

out vec3 fragPosition;
out vec3 fragNormal;
out vec3 fragLocal;
out vec2 fragTexCoord;
out vec4 fragColor;
// Where the point lies in the sun's depth map (0..1 on each axis), pushed a little out along its
// normal so a surface does not shadow itself. The sun's projection is orthographic, so this is
// linear across a triangle: worked out per vertex, the interpolated value is exact, and the lit
// shaders spare a matrix product a pixel.
out vec3 fragShadowCoord;

// Normals take the inverse transpose of the matrix's 3x3 part. Its cofactor matrix (three cross
// products of the columns) is that times the determinant, which normalising removes but for its sign.
vec3 normalToWorld(mat3 m, vec3 n)
{
    mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    return normalize(cofactor * n) * sign(dot(m[0], cofactor[0]));
}

void main()
{
#if defined(INSTANCED)
    mat4 model = instanceTransform;
    vec3 normal = normalToWorld(mat3(model), vertexNormal);
#elif defined(SKINNED)
    mat4 model = u_BoneStart * (1.0 - vertexBoneWeight) + u_BoneEnd * vertexBoneWeight;
    vec3 normal = normalToWorld(mat3(model), vertexNormal);
#else
    mat4 model = u_Model;
    vec3 normal = normalize(mat3(u_NormalMatrix) * vertexNormal);
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragNormal = normal;
    fragLocal = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
#ifdef SHADOWS
    vec4 lightClip = u_LightViewProjection * vec4(world.xyz + normal * u_ShadowParams.z * 1.5, 1.0);
    fragShadowCoord = lightClip.xyz / lightClip.w * 0.5 + 0.5;
#else
    fragShadowCoord = vec3(0.0);
#endif
    gl_Position = u_ViewProjection * world;
}
