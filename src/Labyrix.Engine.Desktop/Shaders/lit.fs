#version 330

// Variants are compiled per combination of DIR_COUNT, POINT_COUNT, SHADOW_TAPS (absent, 4 or 9),
// SPECULAR, FOG, ALPHA_TEST and TEXTURED: a software rasteriser runs both sides of a branch and
// pays dearly for loops of unknown length, so features are left out and loops fixed at compile time.
#ifndef DIR_COUNT
#define DIR_COUNT 0
#endif
#ifndef POINT_COUNT
#define POINT_COUNT 0
#endif

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in float fragFogDepth;
#ifdef SHADOW_TAPS
in vec3 fragShadowPos;
in vec3 fragShadowNormal;
#endif

uniform sampler2D texture0;
#ifdef HW_SHADOW
// depth compare on: each look-up is a bilinear 2 x 2 comparison
uniform sampler2DShadow texture1;
#else
uniform sampler2D texture1;
#endif

uniform vec4 u_color;
uniform vec3 u_emission;
uniform float u_shininess;
uniform int u_transparent;
uniform int u_doubleSided;

uniform vec3 u_viewPos;
uniform vec3 u_ambient;
uniform vec3 u_dirDirection[2];
uniform vec3 u_dirColor[2];
uniform vec4 u_pointPosRange[4];
uniform vec3 u_pointColor[4];

// x: world size of one shadow texel, y: depth units per world unit
uniform vec2 u_shadowScale;

uniform vec3 u_fogColor;
uniform vec2 u_fogRange;

out vec4 finalColor;

#ifdef SHADOW_TAPS
// side: -1 where a double-sided face is seen from behind (its normal is turned)
float shadowFactor(float side, float ndl)
{
    // normal offset grows at grazing angles, where acne comes from
    vec3 s = fragShadowPos + fragShadowNormal * (side * u_shadowScale.x * (1.0 + 1.5 * (1.0 - ndl)));
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
        return 1.0;
    float bias = u_shadowScale.y * u_shadowScale.x * (0.5 + 1.5 * (1.0 - ndl));
    float ref = s.z - bias;
    vec2 texel = 1.0 / vec2(textureSize(texture1, 0));
#ifdef HW_SHADOW
#if SHADOW_TAPS >= 9
    // 3 x 3 bilinear comparisons: a four-texel tent, the softest edge
    float lit = 0.0;
    for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
            lit += texture(texture1, vec3(s.xy + vec2(i, j) * texel, ref));
    return lit / 9.0;
#else
    // 2 x 2 bilinear comparisons half a texel apart: a three-texel tent
    vec2 h = 0.5 * texel;
    return 0.25 * (texture(texture1, vec3(s.xy + vec2(-h.x, -h.y), ref))
        + texture(texture1, vec3(s.xy + vec2(h.x, -h.y), ref))
        + texture(texture1, vec3(s.xy + vec2(-h.x, h.y), ref))
        + texture(texture1, vec3(s.xy + vec2(h.x, h.y), ref)));
#endif
#else
    vec2 t = s.xy / texel - 0.5;
    vec2 f = fract(t);
    vec2 base = (floor(t) + 0.5) * texel;
    float lit = 0.0;
    // 3 x 3 box of bilinearly weighted comparisons: soft and stable edges
    for (int j = -1; j <= 2; j++)
    {
        float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
        for (int i = -1; i <= 2; i++)
        {
            float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
            float d = texture(texture1, base + vec2(i, j) * texel).r;
            lit += wx * wy * (ref <= d ? 1.0 : 0.0);
        }
    }
    return lit / 9.0;
#endif
}
#endif

void main()
{
#ifdef TEXTURED
    vec4 texel = texture(texture0, fragTexCoord);
#else
    vec4 texel = vec4(1.0);
#endif
    vec4 albedo = texel * u_color * fragColor;
#ifdef ALPHA_TEST
    // only cut-out materials get this variant: a discard anywhere turns off the early depth test
    if (u_transparent == 0 && texel.a < 0.5)
        discard;
#endif

    vec3 n = normalize(fragNormal);
    vec3 v = normalize(u_viewPos - fragPosition);
    float side = 1.0;
    if (u_doubleSided == 1 && dot(n, v) < 0.0)
        side = -1.0;
    n *= side;

    vec3 diffuse = vec3(0.0);
#ifdef SPECULAR
    float gloss = mix(8.0, 96.0, clamp(u_shininess, 0.0, 1.0));
    float specStrength = clamp(u_shininess, 0.0, 1.0) * 0.6;
    vec3 specular = vec3(0.0);
#endif

#if DIR_COUNT > 0
    for (int i = 0; i < DIR_COUNT; i++)
    {
        vec3 l = -u_dirDirection[i];
        float ndl = max(dot(n, l), 0.0);
        vec3 c = u_dirColor[i];
#ifdef SHADOW_TAPS
        if (i == 0)
            c *= shadowFactor(side, ndl);
#endif
        diffuse += c * ndl;
#ifdef SPECULAR
        // faces turned from the light get no highlight from it
        specular += c * pow(max(dot(n, normalize(l + v)), 0.0), gloss) * (ndl > 0.0 ? specStrength : 0.0);
#endif
    }
#endif
#if POINT_COUNT > 0
    for (int i = 0; i < POINT_COUNT; i++)
    {
        vec3 d = u_pointPosRange[i].xyz - fragPosition;
        float dist2 = dot(d, d);
        vec3 l = d * inversesqrt(max(dist2, 1e-8));
        float x = clamp(1.0 - dist2 / (u_pointPosRange[i].w * u_pointPosRange[i].w), 0.0, 1.0);
        float ndl = max(dot(n, l), 0.0);
        vec3 c = u_pointColor[i] * (x * x);
        diffuse += c * ndl;
#ifdef SPECULAR
        specular += c * pow(max(dot(n, normalize(l + v)), 0.0), gloss) * (ndl > 0.0 ? specStrength : 0.0);
#endif
    }
#endif

    vec3 color = albedo.rgb * (u_ambient + diffuse) + u_emission;
#ifdef SPECULAR
    color += specular;
#endif
#ifdef FOG
    float f = clamp((fragFogDepth - u_fogRange.x) / max(u_fogRange.y - u_fogRange.x, 1e-3), 0.0, 1.0);
    color = mix(color, u_fogColor, f);
#endif
    finalColor = vec4(color, u_transparent == 1 ? albedo.a : 1.0);
}
