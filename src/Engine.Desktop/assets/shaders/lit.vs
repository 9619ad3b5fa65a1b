#version 330
// One shared mesh drawn many times: the per-instance model matrix arrives as a vertex attribute.
// Everything here is in the game's world space; only the projection (mvp) holds the mirror that
// turns the left-handed world into the screen.
//
// The program is built in variants (the lines TEXTURED and HAZE or HAZE_VERTEX are defined before this
// text or not): without TEXTURED there are no texture coordinates (a material without a picture); HAZE
// works out the distance to the camera at every pixel (for meshes as large as the ground), HAZE_VERTEX
// the haze itself at every vertex (for small meshes, over which it hardly bends), neither no haze at all
// (everything drawn is nearer than where the haze starts).
//
// Faces are flat: the three vertices of a triangle carry the same normal, so the light is worked out
// here, once a vertex, and is the same all over the face.

in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;

uniform mat4 mvp;        // view * projection (the model part is the instance matrix)
uniform vec3 lightDir;   // direction the light travels, normalised
uniform vec3 lightColor; // colour times intensity
uniform vec3 ambient;    // ambient colour
uniform float unlit;     // 1: no lighting

out vec3 fragLight;

#ifdef TEXTURED
in vec2 vertexTexCoord;
uniform vec2 uvScale;    // material texture tiling
uniform vec2 uvOffset;   // material texture offset (a scrolling belt moves it)
out vec2 fragTexCoord;
#endif

#ifdef HAZE
uniform vec3 cameraPos;
out vec3 fragFromCamera; // linear over the face, so its length is the exact distance at every pixel
#endif

#ifdef HAZE_VERTEX
uniform vec3 cameraPos;
uniform vec2 fogRange;   // distance where the haze starts, 1 / distance over which it grows full
out float fragHaze;      // how much of the haze colour is mixed in (the light is scaled by the rest)
#endif

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    vec3 light = vec3(1.0);
    if (unlit < 0.5)
    {
        // The inverse transpose of the instance's 3x3 part, up to a factor: its columns are the cross
        // products of the other two columns, turned with the determinant's sign. It keeps the normal
        // right under non-uniform scale (a long thin box), and under a scale of zero along one axis.
        vec3 a = instanceTransform[0].xyz, b = instanceTransform[1].xyz, c = instanceTransform[2].xyz;
        vec3 bc = cross(b, c);
        vec3 n = mat3(bc, cross(c, a), cross(a, b)) * vertexNormal;
        n = normalize(dot(a, bc) < 0.0 ? -n : n);
        float direct = max(dot(n, -lightDir), 0.0);
        // Faces turned to the sky get a little more ambient than faces turned to the ground.
        vec3 amb = ambient * mix(0.70, 1.05, n.y * 0.5 + 0.5);
        light = amb + lightColor * direct;
        // Keep bright light from burning colours out: soft shoulder above 0.85.
        light = min(light, vec3(0.85) + (light - vec3(0.85)) * 0.35);
    }
#ifdef HAZE_VERTEX
    float haze = clamp((distance(world.xyz, cameraPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
    fragHaze = haze * haze * 0.8;
    light *= 1.0 - fragHaze;
#endif
    fragLight = light;
#ifdef TEXTURED
    // Texture coordinates have v growing upward; the pictures are stored top row first.
    vec2 st = vertexTexCoord * uvScale + uvOffset;
    fragTexCoord = vec2(st.x, 1.0 - st.y);
#endif
#ifdef HAZE
    fragFromCamera = world.xyz - cameraPos;
#endif
    gl_Position = mvp * world;
}
