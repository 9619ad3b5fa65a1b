#version 330
// The material's colour (times its texture in the TEXTURED variant) in the face's light, with a light
// distance haze toward the sky colour in the HAZE variant (worked out here) or the HAZE_VERTEX variant
// (worked out at the vertices; the light comes scaled by what the haze leaves). Unlit materials come
// with a light of 1.

in vec3 fragLight;

uniform vec4 colDiffuse;     // the material's colour with its alpha

out vec4 finalColor;

#ifdef TEXTURED
in vec2 fragTexCoord;
uniform sampler2D texture0;  // the material's texture
#endif

#ifdef HAZE
in vec3 fragFromCamera;
uniform vec3 fogColor;
uniform vec2 fogRange;       // distance where the haze starts, 1 / distance over which it grows full
#endif

#ifdef HAZE_VERTEX
in float fragHaze;
uniform vec3 fogColor;
#endif

void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
#else
    vec4 base = colDiffuse;
#endif
    vec3 rgb = base.rgb * fragLight;
#ifdef HAZE
    float haze = clamp((length(fragFromCamera) - fogRange.x) * fogRange.y, 0.0, 1.0);
    rgb = mix(rgb, fogColor, haze * haze * 0.8);
#endif
#ifdef HAZE_VERTEX
    rgb += fogColor * fragHaze;
#endif
    finalColor = vec4(rgb, base.a);
}
