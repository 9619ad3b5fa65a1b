#version 330
// One shared mesh drawn many times: the per-instance model matrix arrives as a vertex attribute.
// Everything here is in the game's world space; only the projection (mvp) holds the mirror that
// turns the left-handed world into the screen.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;

uniform mat4 mvp;        // view * projection (the model part is the instance matrix)
uniform vec2 uvScale;    // material texture tiling
uniform vec2 uvOffset;   // material texture offset (a scrolling belt moves it)

out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragWorldPos;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragWorldPos = world.xyz;
    // Faceted meshes carry one normal per face; the inverse transpose keeps it right under
    // non-uniform scale (a long thin box).
    fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
    // Texture coordinates have v growing upward; the pictures are stored top row first.
    vec2 st = vertexTexCoord * uvScale + uvOffset;
    fragTexCoord = vec2(st.x, 1.0 - st.y);
    gl_Position = mvp * world;
}
