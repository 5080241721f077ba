#version 330

// The 3D picture's copy to the window. SMOOTH smooths its edges on the way (an approximate
// anti-aliasing filter on luma: nine look-ups a pixel, no branches for a software rasteriser to
// run both sides of); GLOW adds the blurred bright part that the bloom pass made.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
#ifdef GLOW
uniform sampler2D texture1;
uniform float u_strength;
#endif
#ifdef SMOOTH
// one texel of texture0
uniform vec2 u_texel;
#endif

out vec4 finalColor;

#ifdef SMOOTH
float luma(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}

vec3 smoothed(vec2 uv)
{
    vec3 m = texture(texture0, uv).rgb;
    float lNW = luma(textureOffset(texture0, uv, ivec2(-1, -1)).rgb);
    float lNE = luma(textureOffset(texture0, uv, ivec2(1, -1)).rgb);
    float lSW = luma(textureOffset(texture0, uv, ivec2(-1, 1)).rgb);
    float lSE = luma(textureOffset(texture0, uv, ivec2(1, 1)).rgb);
    float lM = luma(m);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    // across the edge's gradient; flat areas give no direction and read the centre only
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * (0.25 * 0.125), 1.0 / 128.0);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * u_texel;
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    // the wider blend overshot the neighbourhood: keep the narrow one
    float lB = luma(b);
    return lB < lMin || lB > lMax ? a : b;
}
#endif

void main()
{
#ifdef SMOOTH
    vec3 c = smoothed(fragTexCoord);
#else
    vec3 c = texture(texture0, fragTexCoord).rgb;
#endif
#ifdef GLOW
    // the glow lands mostly round a bright surface, not on it: tubes keep their colour, the dark around them lights up
    float hi = max(c.r, max(c.g, c.b));
    c += texture(texture1, fragTexCoord).rgb * (u_strength * (1.0 - 0.9 * hi));
#endif
    finalColor = vec4(c, 1.0);
}
